using Xunit.Abstractions;
using Xunit.Sdk;

namespace TurnLab.Testing;

/// <summary>
/// Finds window tests as plain facts do, and when they are skipped says why once in the test
/// output (the runner prints diagnostic messages; a skip reason alone shows only in detailed logs).
/// </summary>
public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer facts = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        WindowSkipNotice.TellOnce(diagnostics, factAttribute);
        return facts.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

/// <summary>Finds window theories as plain theories do, saying once why they are skipped.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    private readonly TheoryDiscoverer theories = new(diagnostics);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        WindowSkipNotice.TellOnce(diagnostics, factAttribute);
        return theories.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

internal static class WindowSkipNotice
{
    private static int told;

    public static void TellOnce(IMessageSink diagnostics, IAttributeInfo attribute)
    {
        var reason = attribute.GetNamedArgument<string>(nameof(Xunit.FactAttribute.Skip));
        if (reason is not null && Interlocked.Exchange(ref told, 1) == 0)
        {
            diagnostics.OnMessage(new DiagnosticMessage($"The window tests are skipped: {reason}"));
        }
    }
}
