namespace Quarrytide.Desktop.Tests.Window;

/// <summary>Window tests share one X server and keyboard, so they run one after another.</summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Collection = "window";
}
