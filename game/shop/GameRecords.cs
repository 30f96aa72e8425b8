using System.Text.Json.Serialization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Generated metadata of the record files read before the first frame (the shop catalogue),
/// with the record files' own settings: read through it, the start compiles none of the
/// serializer's reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ShopManager.ShopConfigSerializer))]
internal sealed partial class GameRecords : JsonSerializerContext
{
    /// <summary>The records, read with <see cref="JsonRecord.NewOptions"/>.</summary>
    public static GameRecords Read { get; } = new(JsonRecord.NewOptions());
}
