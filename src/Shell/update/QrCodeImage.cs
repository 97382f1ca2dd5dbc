using Engine.Rendering;
using QRCoder;

namespace Shell.Update;


/// <summary>Draws QR codes into textures, with an optional icon blended over the centre.</summary>
internal static class QrCodeImage
{
    // The encoder's matrix carries a quiet zone of this many modules on every side; the texture leaves it out.
    private const int QuietZone = 4;

    public static Texture2D Draw(string content, int size, Texture2D? icon, int iconsize)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);

        // The highest correction level: an icon over the centre hides some of the modules.
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(content, QRCodeGenerator.ECCLevel.H);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count - (2 * QuietZone);
        var texture = new Texture2D(size, size);
        var pixels = texture.Pixels;
        var columnModule = new int[size];
        for (var x = 0; x < size; x++)
        {
            columnModule[x] = QuietZone + (int)((long)x * modules / size);
        }

        for (var y = 0; y < size; y++)
        {
            var row = matrix[QuietZone + (int)((long)y * modules / size)];
            var o = y * size * 4;
            for (var x = 0; x < size; x++, o += 4)
            {
                var shade = row[columnModule[x]] ? (byte)0 : (byte)255;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = shade;
                pixels[o + 3] = 255;
            }
        }

        if (icon is not null)
        {
            BlendIcon(texture, icon, iconsize);
        }

        texture.Apply();
        return texture;
    }

    private static void BlendIcon(Texture2D texture, Texture2D icon, int iconsize)
    {
        var size = texture.Width;

        // An icon larger than the code would reach past its edges: it is kept to the code's size.
        var side = Math.Clamp(iconsize == 0 ? size / 5 : iconsize, 0, size);
        if (side == 0)
        {
            return;
        }

        var corner = (size - side) / 2;
        var block = new Color[side * side];
        for (var j = 0; j < side; j++)
        {
            for (var i = 0; i < side; i++)
            {
                block[(j * side) + i] = texture.GetPixel(corner + i, corner + j);
            }
        }

        ImageHelper.AlphaBlend(block, ImageHelper.GetResizePixels(icon, side, side));
        for (var j = 0; j < side; j++)
        {
            for (var i = 0; i < side; i++)
            {
                texture.SetPixel(corner + i, corner + j, block[(j * side) + i]);
            }
        }
    }
}
