using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Backend.Azure;

/// <summary>
/// The overlay's chat button: a round button with a speech bubble and a red mark while any chat channel the player
/// reads is unread (<see cref="AzureController.HasUnreadChannels"/>, read every frame).
/// </summary>
public sealed class ChatButton : Component
{
    /// <summary>The button's size in canvas units.</summary>
    public const float Size = 124;

    private static readonly Lazy<Sprite> s_bubble = new(DrawBubble);

    public Button? button;
    public Image? unreadMark;

    /// <summary>Whether the mark shows; the default reads the second backend's client.</summary>
    public Func<bool>? isUnread;

    /// <summary>A white speech bubble with three dots cut out, for chat buttons.</summary>
    public static Sprite Bubble => s_bubble.Value;

    /// <summary>Builds the button under <paramref name="parent"/>, placed by its top-right corner from the parent's.</summary>
    public static ChatButton Create(SceneObject parent, Vector2 fromTopRight, Func<bool> isUnread, Action onPressed)
    {
        var button = UiKit.IconButton(parent, "ChatButton", Bubble, ColorUtil.ButtonNormal, Size, fromTopRight);
        var chat = button.SceneObject.AddComponent<ChatButton>();
        chat.button = button;
        chat.isUnread = isUnread;
        button.OnClick.AddListener(() => onPressed());
        var rim = UiKit.Icon(button.SceneObject, "UnreadMark", new Vector2(44, 44), new Vector2(1, 1), new Vector2(-14, -14));
        rim.Color = ColorUtil.UINearlyWhite;
        rim.CornerRadius = 22;
        var dot = UiKit.Icon(rim.SceneObject, "Dot", new Vector2(34, 34), new Vector2(0.5f, 0.5f), Vector2.Zero);
        dot.Color = ColorUtil.Red;
        dot.CornerRadius = 17;
        chat.unreadMark = rim;
        chat.Refresh();
        return chat;
    }

    /// <summary>Shows or hides the mark.</summary>
    public void Refresh() => unreadMark?.SceneObject.SetActive(isUnread?.Invoke() == true);

    protected override void OnFrame() => Refresh();

    private static Sprite DrawBubble()
    {
        var p = new SpritePainter("ui-chat-bubble", 96, 96);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 42), new Vector2(36, 26), 14), Color.White);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(26, 60), new Vector2(46, 60), new Vector2(24, 82) }), Color.White);
        for (var i = -1; i <= 1; i++)
        {
            var x = 48 + i * 19f;
            p.Erase(q => Shapes.Circle(q, new Vector2(x, 42), 6));
        }
        return p.ToSprite();
    }
}
