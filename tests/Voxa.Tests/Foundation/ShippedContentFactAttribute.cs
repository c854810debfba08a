using Voxa.Engine.Assets;

namespace Voxa.Tests;

/// <summary>A test that needs the generated content; skipped with the reason until the generator has run.</summary>
public sealed class ShippedContentFactAttribute : FactAttribute
{
    public ShippedContentFactAttribute()
    {
        if (!File.Exists(Path.Combine(ResourceStore.FindRoot(), ".generated")))
        {
            Skip = "The shipped content is not generated yet (no src/Voxa.Game/resources/.generated); build once to make it.";
        }
    }
}
