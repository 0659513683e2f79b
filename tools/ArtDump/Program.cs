using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content.Art;

// dotnet run --project tools/ArtDump -- OUT_DIR: writes every atlas, and a line-up of the looks
// standing at rest, as raw RGBA (top row first) and, where ImageMagick is installed, as PNG.
var dir = args.Length > 0 ? args[0] : "out/art";
Directory.CreateDirectory(dir);
var watch = Stopwatch.StartNew();
var art = GameArt.Build();
Console.WriteLine($"generated in {watch.Elapsed.TotalMilliseconds:0.0} ms");
foreach (var atlas in art.Atlases)
{
    Write(atlas.Texture, Path.Combine(dir, atlas.Texture.Name));
}

Write(LineUp(art), Path.Combine(dir, "LineUp"));
return 0;

static Texture LineUp(GameArt art)
{
    const int cell = 150;
    var looks = CharacterLooks.All;
    var texture = new Texture(cell * looks.Count, 360, "LineUp");
    var painter = new Painter(texture);
    painter.Clear(ArtPalette.Sky);
    for (var i = 0; i < looks.Count; i++)
    {
        var hip = new Vector2(i * cell + cell / 2, 140);
        var look = looks[i];
        if (look.IsBodyOnly)
        {
            Blit(texture, art.Character.GetSprite(ArtNames.Body, look.Label)!, hip);
            continue;
        }

        Vector2 At(Vector2 units) => hip + units * CharacterRig.PixelsPerUnit;
        void Put(string category, Vector2 at)
        {
            var sprite = art.Character.GetSprite(category, look.Label);
            if (sprite is not null)
            {
                Blit(texture, sprite, at);
            }
        }

        Put(ArtNames.BackHair, At(CharacterRig.Neck));
        Put(ArtNames.LegUpperL, At(CharacterRig.HipL));
        Put(ArtNames.LegUpperR, At(CharacterRig.HipR));
        Put(ArtNames.FootL, At(CharacterRig.HipL + CharacterRig.KneeFromHip));
        Put(ArtNames.FootR, At(CharacterRig.HipR + CharacterRig.KneeFromHip));
        Put(ArtNames.Body, hip);
        Put(ArtNames.ArmUpperL, At(CharacterRig.ShoulderL));
        Put(ArtNames.ArmUpperR, At(CharacterRig.ShoulderR));
        Put(ArtNames.HandL, At(CharacterRig.ShoulderL + CharacterRig.ElbowFromShoulder));
        Put(ArtNames.HandR, At(CharacterRig.ShoulderR + CharacterRig.ElbowFromShoulder));
        Put(ArtNames.Head, At(CharacterRig.Neck));
    }

    return texture;
}

// Source-over with straight alpha, pixel for pixel: enough for a preview.
static void Blit(Texture target, Sprite sprite, Vector2 at)
{
    var r = sprite.Rect;
    var x0 = (int)MathF.Round(at.X - sprite.Pivot.X * r.Width);
    var y0 = (int)MathF.Round(at.Y - sprite.Pivot.Y * r.Height);
    for (var y = 0; y < (int)r.Height; y++)
    {
        for (var x = 0; x < (int)r.Width; x++)
        {
            var tx = x0 + x;
            var ty = y0 + y;
            if (tx < 0 || ty < 0 || tx >= target.Width || ty >= target.Height)
            {
                continue;
            }

            var src = sprite.Texture.GetPixel((int)r.X + x, (int)r.Y + y);
            var a = (src >> 24) / 255f;
            if (a <= 0f)
            {
                continue;
            }

            var dst = target.GetPixel(tx, ty);
            byte Mix(int shift) => (byte)MathF.Round(((src >> shift) & 0xFF) * a + ((dst >> shift) & 0xFF) * (1f - a));
            target.SetPixel(tx, ty, Texture.Pack(Mix(0), Mix(8), Mix(16), 255));
        }
    }
}

static void Write(Texture texture, string path)
{
    var bytes = new byte[texture.Width * texture.Height * 4];
    for (var y = 0; y < texture.Height; y++)
    {
        for (var x = 0; x < texture.Width; x++)
        {
            var c = texture.GetPixel(x, texture.Height - 1 - y);
            var o = (y * texture.Width + x) * 4;
            bytes[o] = (byte)c;
            bytes[o + 1] = (byte)(c >> 8);
            bytes[o + 2] = (byte)(c >> 16);
            bytes[o + 3] = (byte)(c >> 24);
        }
    }

    File.WriteAllBytes(path + ".rgba", bytes);
    try
    {
        using var convert = Process.Start("convert", $"-size {texture.Width}x{texture.Height} -depth 8 rgba:{path}.rgba {path}.png");
        convert?.WaitForExit();
        Console.WriteLine($"{path}.png {texture.Width}x{texture.Height}");
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.WriteLine($"{path}.rgba {texture.Width}x{texture.Height} (no ImageMagick for the PNG)");
    }
}
