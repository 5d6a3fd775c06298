using System.Text.Json.Serialization;

namespace Assets.Scripts;

/// <summary>
/// The JSON of the files the game keeps, read and written by code made at build time, with the
/// serializer's default settings the files were always written with (names as declared, numbers for enums).
/// </summary>
[JsonSerializable(typeof(SavedGame))]
[JsonSerializable(typeof(PlayStatistics))]
internal sealed partial class KeptJson : JsonSerializerContext;
