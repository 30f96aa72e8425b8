using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Xunit;

// Tests skip themselves when this machine lacks what they need (a display, a sound server, a
// database). xunit's own skipping does it from any test; these names keep the way the suite has
// always written it: [SkippableFact] and Skip.If(...).

/// <summary>A fact that may skip itself with <see cref="Skip"/> (a plain fact can too).</summary>
public sealed class SkippableFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
    : FactAttribute(sourceFilePath, sourceLineNumber);

/// <summary>A theory whose cases may skip themselves with <see cref="Skip"/>.</summary>
public sealed class SkippableTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
    : TheoryAttribute(sourceFilePath, sourceLineNumber);

/// <summary>Ends the running test as skipped, with the reason, when the condition holds.</summary>
public static class Skip
{
    public static void If([DoesNotReturnIf(true)] bool condition, string? reason = null) => Assert.SkipWhen(condition, reason ?? "skipped");

    public static void IfNot([DoesNotReturnIf(false)] bool condition, string? reason = null) => Assert.SkipUnless(condition, reason ?? "skipped");
}
