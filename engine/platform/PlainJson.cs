using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleroll.Engine;

/// <summary>
/// Generated metadata of the plain (default-setting) JSON files read at start: the preferences
/// and the credentials file. Read through it, they need none of the serializer's reflection.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class PlainJson : JsonSerializerContext;
