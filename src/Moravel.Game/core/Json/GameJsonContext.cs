using System.Text.Json.Serialization;
using Moravel.Game.Core.Save;
using Moravel.Game.Social.Legacy;

namespace Moravel.Game.Core.Json;

/// <summary>
/// The game's compiled JSON contracts. Public fields are members, written in declaration order; members at
/// their type's default (null, 0, 0.0, false) are left out; the text has no indentation or spaces; NaN and
/// infinities are written as the named literals so that no number can make a save fail. Use the options of
/// <see cref="GameJson"/>, which add the list rules on top of this context.
/// </summary>
/// <remarks>Every type reachable from a root below has a contract here (a save record on its own, such as
/// the soldier roster sent as a raider squad, included). A subsystem that reads or writes another root type
/// adds one <c>[JsonSerializable]</c> line for it.</remarks>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    WriteIndented = false)]
[JsonSerializable(typeof(SaveGameData))]
[JsonSerializable(typeof(ChallengesSaveGameData))]
[JsonSerializable(typeof(TradeSaveGameData))]
[JsonSerializable(typeof(GeneralSaveGameData))]
[JsonSerializable(typeof(Moravel.Game.Backend.Functions.DefaultResponse))]
[JsonSerializable(typeof(Moravel.Game.Backend.Functions.PubSubResponse))]
[JsonSerializable(typeof(Moravel.Game.Backend.Functions.CosmosItem))]
public partial class GameJsonContext : JsonSerializerContext
{
}
