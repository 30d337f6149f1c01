/*
 * Converts small SVG pictures to PNG, decodes them with the engine's Texture2D and checks size and
 * single pixels through Rgba. The good pictures cover scaling, transparency, repeatable output and
 * links within the file. The bad ones must throw InvalidDataException with a message that tells
 * the cause, including links that lead outside the file.
 */
using System.Text;
using Orvel.DevServer.Content;
using Orvel.Engine.Rendering;

namespace Orvel.DevServer.Tests.Content;

public sealed class SvgPictureConverterTests
{
    private readonly SvgPictureConverter _converter = new();

    [Fact]
    public void The_fixture_draws_at_its_scale_with_its_colours_on_a_transparent_background_the_same_every_time()
    {
        var png = _converter.Convert(Fixture.Read(Fixture.BADGE), Fixture.BADGE);

        var picture = Texture2D.Decode(png);
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        Assert.Equal((255, 0, 0, 255), Rgba(picture, 3, 5));
        Assert.Equal((0, 0, 255, 255), Rgba(picture, 14, 1));
        // Only alpha is compared here, because the colour stored in a fully transparent pixel
        // cannot be seen.
        Assert.Equal(0, Rgba(picture, 14, 6).A);
        Assert.Equal(0, Rgba(picture, 10, 2).A);
        // The PNG bytes themselves must match, not just the pixels, so nothing that varies between
        // runs may enter the file.
        Assert.Equal(png, _converter.Convert(Fixture.Read(Fixture.BADGE), Fixture.BADGE));
    }

    [Fact]
    public void Without_a_scale_the_picture_has_as_many_pixels_as_the_width_and_height_say_and_links_inside_the_file_are_drawn()
    {
        // The rectangle is reached through one inner link and its fill through another, so the
        // green pixel checked below appears only if both are followed. Both gradient stops are the
        // same green, which makes the expected colour exact wherever the pixel lies.
        var png = _converter.Convert(Svg("""
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="5" height="3">
              <defs><linearGradient id="g"><stop offset="0" stop-color="#00ff00"/><stop offset="1" stop-color="#00ff00"/></linearGradient>
                <rect id="r" width="5" height="3"/></defs>
              <use xlink:href="#r" style="fill: url(#g)"/>
            </svg>
            """), "Green.svg");

        var picture = Texture2D.Decode(png);
        Assert.Equal((5, 3), (picture.Width, picture.Height));
        Assert.Equal((0, 255, 0, 255), Rgba(picture, 4, 2));
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 4 4"/>""", "needs a width and a height")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" data-scale="0"/>""", "data-scale=\"0\" is not a positive number")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" data-scale="big"/>""", "is not a positive number")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="100000" height="4"/>""", "width would be 100000 pixels")]
    [InlineData("""<html/>""", "the root element is <html>")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><g><text y="3">Hi</text></g></svg>""", "has <text>, which is not drawn")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="4" height="4"><image width="4" height="4" xlink:href="http://127.0.0.1:9/a.png"/></svg>""", "links to a file outside it (xlink:href=")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><image width="4" height="4" href="../secret.png"/></svg>""", "links to a file outside it (href=")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" style="fill: url( 'pattern.svg#p')"/></svg>""", "links to a file outside it (style=")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><style><![CDATA[@import "theme.css";]]></style></svg>""", "links to a file outside it")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4">""", "not well-formed")]
    public void A_picture_that_cannot_be_drawn_is_refused_with_the_reason(string svg, string reason)
    {
        // Malformed XML must surface as the same exception type as a refused picture, so a caller
        // has one type to catch.
        var error = Assert.Throws<InvalidDataException>(() => _converter.Convert(Svg(svg), "Bad.svg"));

        Assert.Contains(reason, error.Message);
    }

    private static byte[] Svg(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The pixel x across and y down from the top-left corner.</summary>
    private static (int R, int G, int B, int A) Rgba(Texture2D picture, int x, int y)
    {
        // Pixels lie row by row from the top, four bytes each. In a picture 16 wide, x 3 and y 5
        // give (5 * 16 + 3) * 4 = 332.
        var i = ((y * picture.Width) + x) * 4;
        var p = picture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }
}
