using System.Reflection;
using Xunit.Sdk;
using Xunit.v3;

namespace Tumbleroll.Tests;

/// <summary>
/// Fails a test that logged an error it did not expect (the runtime logs every exception it
/// catches from components, delayed calls, routines and contacts, so those count too). Applied
/// to the whole test assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnErrorLogAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => TestLog.Begin();

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        var problems = TestLog.End();
        if (problems.Count > 0)
            throw new XunitException($"{methodUnderTest.Name}: {string.Join("\n", problems)}\n(declare an error the test means to cause with LogExpect.Errors)");
    }
}

