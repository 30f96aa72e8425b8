using Microsoft.EntityFrameworkCore.Storage.ValueConversion;

namespace Tumbleroll.Server;

/// <summary>A point in time as its UTC ticks, so SQLite can sort and compare it.</summary>
public sealed class DateTimeOffsetTicksConverter() : ValueConverter<DateTimeOffset, long>(
    v => v.UtcTicks,
    v => new DateTimeOffset(v, TimeSpan.Zero));
