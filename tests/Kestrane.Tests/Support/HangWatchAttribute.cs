using System.Reflection;
using Xunit.Sdk;

namespace Kestrane.Tests.Support;

/// <summary>Tells the <see cref="HangWatchdog"/> which test runs (set on the assembly, so it wraps every test).</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HangWatchAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => HangWatchdog.Started(NameOf(methodUnderTest));

    public override void After(MethodInfo methodUnderTest) => HangWatchdog.Ended(NameOf(methodUnderTest));

    private static string NameOf(MethodInfo method) => $"{method.DeclaringType?.FullName}.{method.Name}";
}
