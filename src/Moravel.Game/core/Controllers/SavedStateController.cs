
namespace Moravel.Game.Core.Controllers;

/// <summary>
/// A controller whose state is, for now, exactly its save record: it keeps a private copy of the record it was
/// handed and gives out a fresh copy on every save, so a document being written never shares lists with it.
/// </summary>
/// <remarks>The controllers built on it are the least the game's spine needs until their own rules are built.</remarks>
public abstract class SavedStateController<TRecord> : HubLinkedController where TRecord : class, new()
{
    /// <summary>The kept state; null until a record was loaded.</summary>
    protected TRecord? State { get; set; }

    /// <summary>A copy of the kept record, or a new default record when none was loaded.</summary>
    public virtual TRecord GetSaveData() => State != null ? RecordCopy.Of(State) : new TRecord();

    /// <summary>Keeps a copy of <paramref name="data"/>; a missing record starts from the defaults.</summary>
    public virtual void LoadSaveGame(TRecord? data) => State = data != null ? RecordCopy.Of(data) : null;
}
