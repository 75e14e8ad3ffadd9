using Ombrel.Desktop.Art;
using Ombrel.Desktop.Sound;
using Ombrel.Game.Content;

namespace Ombrel.Desktop.Tests.Art;

/// <summary>The window draws and plays every name the content may use: none falls back to a stand-in.</summary>
public sealed class ArtCatalogTests
{
    [Fact]
    public void Every_shipped_model_has_a_model_of_its_own()
    {
        var fallbacks = new List<string>();
        var library = new ModelLibrary(fallbacks.Add);
        foreach (var name in ArtCatalog.Models)
        {
            library.Get(name, 1);
        }
        Assert.Empty(fallbacks);
    }

    [Fact]
    public void Every_shipped_clip_has_a_sound_of_its_own()
    {
        Assert.All(ArtCatalog.Clips, name => Assert.NotEqual(ClipSound.Blip, ClipSynth.SoundOf(name)));
    }
}
