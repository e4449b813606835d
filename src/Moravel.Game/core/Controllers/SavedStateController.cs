using Moravel.Game.Core.Json;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// A controller whose state is, for now, exactly its save record: it keeps a private copy of the record it was
/// handed and gives out a fresh copy on every save, so a document being written never shares lists with it.
/// </summary>
/// <remarks>
/// The controllers built on it are the least the game's spine needs until their own rules are built. Such a
/// stand-in never makes a record up: until it holds a record it was handed (or one its few rules filled), its record
/// is left out of the document, so the real controller, once it lands, reads "no record" and starts from its own
/// new-game defaults. An empty record that an earlier build wrote for it reads as no record at all, for the same reason.
/// </remarks>
public abstract class SavedStateController<TRecord> : HubLinkedController where TRecord : class, new()
{
    /// <summary>The kept state; null until a record was loaded.</summary>
    protected TRecord? State { get; set; }

    /// <summary>Whether the document gets this controller's record (<see cref="GetSaveData"/>); false while it holds none.</summary>
    public virtual bool HasRecord => State != null;

    /// <summary>A copy of the kept record, or a new default record when none was loaded.</summary>
    public virtual TRecord GetSaveData() => State != null ? RecordCopy.Of(State) : new TRecord();

    /// <summary>Keeps a copy of <paramref name="data"/>; a missing or empty record starts from the defaults.</summary>
    public virtual void LoadSaveGame(TRecord? data) => State = data != null && !IsEmpty(data) ? RecordCopy.Of(data) : null;

    /// <summary>The record for the document: the controller's own, or none while it holds none.</summary>
    public static TRecord? RecordOf(SavedStateController<TRecord>? controller) =>
        controller is { HasRecord: true } ? controller.GetSaveData() : null;

    /// <summary>True for a record that says nothing more than a new one (what an earlier stand-in wrote).</summary>
    protected static bool IsEmpty(TRecord data) => GameJson.Serialize(data) == EmptyText;

    private static readonly string EmptyText = GameJson.Serialize(new TRecord());
}
