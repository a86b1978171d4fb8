namespace Vorn.Tests.Resources.Support;

/// <summary>A loader that counts as a bundle loader.</summary>
internal sealed class TestBundleLoader : TestLoader
{
    internal override bool IsBundleLoader => true;
}
