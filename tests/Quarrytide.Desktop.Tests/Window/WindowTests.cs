namespace Quarrytide.Desktop.Tests.Window;

/// <summary>Window tests share one X server and keyboard, so they run one after another; tests that open no window
/// on it run beside them.</summary>
[CollectionDefinition(Collection)]
public sealed class WindowTests
{
    public const string Collection = "window";
}
