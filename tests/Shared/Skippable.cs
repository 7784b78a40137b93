using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quarrox.Testing;

/// <summary>
/// Thrown by a test that cannot run on this machine (no mount rights, no FIFO support): the runner reports it
/// skipped with the reason, never passed. Only tests marked <see cref="SkippableFactAttribute"/> or
/// <see cref="SkippableTheoryAttribute"/> turn it into a skip; elsewhere it is a failure.
/// </summary>
public sealed class SkipTestException : Exception
{
    public SkipTestException(string reason) : base(reason) { }

    /// <summary>Skips the running test with <paramref name="reason"/> when it is not null.</summary>
    public static void If(string? reason)
    {
        if (reason != null) throw new SkipTestException(reason);
    }
}

/// <summary>A fact that may report itself skipped by throwing <see cref="SkipTestException"/>.</summary>
[XunitTestCaseDiscoverer("Quarrox.Testing.SkippableFactDiscoverer", TestAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class SkippableFactAttribute : FactAttribute
{
}

/// <summary>A theory whose rows may report themselves skipped by throwing <see cref="SkipTestException"/>.</summary>
[XunitTestCaseDiscoverer("Quarrox.Testing.SkippableTheoryDiscoverer", TestAssembly.Name)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class SkippableTheoryAttribute : TheoryAttribute
{
}

public sealed class SkippableFactDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly IMessageSink _diagnostics;

    public SkippableFactDiscoverer(IMessageSink diagnostics) => _diagnostics = diagnostics;

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        yield return new SkippableTestCase(_diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

public sealed class SkippableTheoryDiscoverer : TheoryDiscoverer
{
    public SkippableTheoryDiscoverer(IMessageSink diagnostics) : base(diagnostics) { }

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options,
        ITestMethod method, IAttributeInfo attribute, object[] row)
    {
        yield return new SkippableTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row);
    }
}

/// <summary>Runs like any test case, but reports a <see cref="SkipTestException"/> as a skip.</summary>
public sealed class SkippableTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public SkippableTestCase() { }

    public SkippableTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions,
        ITestMethod method, object[]? arguments = null)
        : base(diagnostics, display, displayOptions, method, arguments) { }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellation)
    {
        var skipping = new SkippingBus(bus);
        var summary = await base.RunAsync(diagnostics, skipping, constructorArguments, aggregator, cancellation);
        if (skipping.Skipped > 0)
        {
            summary.Failed -= skipping.Skipped;
            summary.Skipped += skipping.Skipped;
        }
        return summary;
    }

    private sealed class SkippingBus : IMessageBus
    {
        private readonly IMessageBus _inner;

        public SkippingBus(IMessageBus inner) => _inner = inner;

        public int Skipped { get; private set; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && failed.ExceptionTypes.Length > 0 &&
                failed.ExceptionTypes[0] == typeof(SkipTestException).FullName)
            {
                Skipped++;
                return _inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages[0]));
            }
            return _inner.QueueMessage(message);
        }

        public void Dispose() => _inner.Dispose();
    }
}
