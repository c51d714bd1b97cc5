using Regrip.App.Scene.Screens;
using Regrip.Desktop.Rendering;

namespace Regrip.Desktop.Tests.Rendering;

/// <summary>Pictures are decoded with their mipmap chain without a window, so a preload can run beside it.</summary>
public sealed class PictureFilesTests
{
    [Fact]
    public void A_preloaded_picture_comes_with_every_mipmap_level_and_is_handed_over_once()
    {
        using var pictures = new PictureFiles();
        pictures.Preload(LoginRegisterScreen.LogoAsset);
        var logo = pictures.Take(LoginRegisterScreen.LogoAsset);
        Assert.NotNull(logo);
        try
        {
            var image = logo.Value;
            Assert.Equal((256, 256), (image.Width, image.Height));
            // 256, 128, ... 1 px.
            Assert.Equal(9, image.Mipmaps);
        }
        finally { Raylib_cs.Raylib.UnloadImage(logo.Value); }

        // Taken again: decoded anew for the new owner, not the image already handed over.
        var again = pictures.Take(LoginRegisterScreen.LogoAsset);
        Assert.NotNull(again);
        Raylib_cs.Raylib.UnloadImage(again.Value);
    }

    [Fact]
    public void A_missing_picture_is_null_not_an_error()
    {
        using var pictures = new PictureFiles();
        pictures.Preload("Logo/missing.png");
        Assert.Null(pictures.Take("Logo/missing.png"));
    }
}
