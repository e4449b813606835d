using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Social.Chat;

/// <summary>
/// The chat input and its send button on one row: while the input takes text it fills the row and the send button
/// steps aside; otherwise it keeps the idle width and the button takes the rest. The three widths are given in the
/// chat templates' units, where the typing width is the whole row, and scaled to the row as built here.
/// </summary>
public sealed class ChatInputRow
{
    /// <summary>The space between the idle input and the send button.</summary>
    public const float Gap = 10;

    private readonly RectTransform _input;
    private readonly RectTransform _send;

    /// <param name="rowWidth">The row's width on our canvas, from the input's left edge to the send button's right edge.</param>
    /// <param name="typing">The input's width while it takes text, in template units (the whole row).</param>
    /// <param name="idle">Its width otherwise, in template units.</param>
    /// <param name="endEditing">Its width for the frame in which editing ends, in template units.</param>
    public ChatInputRow(RectTransform input, RectTransform send, float rowWidth, float typing, float idle, float endEditing, Text? sendCaption = null)
    {
        _input = input;
        _send = send;
        Scale = rowWidth / typing;
        TypingWidth = rowWidth;
        IdleWidth = idle * Scale;
        EndEditingWidth = endEditing * Scale;
        _send.SizeDelta = new Vector2(rowWidth - IdleWidth - Gap, _send.SizeDelta.Y);
        _input.SizeDelta = new Vector2(IdleWidth, _input.SizeDelta.Y);
        if (sendCaption != null)
        {
            // A narrow button: the caption keeps to one line and shrinks to fit.
            sendCaption.RectTransform.OffsetMin = new Vector2(CaptionInset, sendCaption.RectTransform.OffsetMin.Y);
            sendCaption.RectTransform.OffsetMax = new Vector2(-CaptionInset, sendCaption.RectTransform.OffsetMax.Y);
            sendCaption.Wrap = false;
            sendCaption.MinSize = CaptionMinSize;
        }
    }

    private const float CaptionInset = 8;
    private const int CaptionMinSize = 16;

    /// <summary>Our canvas units per template unit.</summary>
    public float Scale { get; }

    public float TypingWidth { get; }
    public float IdleWidth { get; }
    public float EndEditingWidth { get; }

    /// <summary>The frame step: the typing width with the send button hidden, or the idle width with it shown.</summary>
    public void Apply(bool typing)
    {
        _input.SizeDelta = new Vector2(typing ? TypingWidth : IdleWidth, _input.SizeDelta.Y);
        _send.SceneObject.SetActive(!typing);
    }

    /// <summary>Editing ended: the end-of-editing width and the send button back (the next frame step sets the width again).</summary>
    public void EndEditing()
    {
        _input.SizeDelta = new Vector2(EndEditingWidth, _input.SizeDelta.Y);
        _send.SceneObject.SetActive(true);
    }
}
