/*
 * Builds the game's art in memory and renders it to images for checking by eye. The top-level
 * statements run once from start to end: they build the art, then pass each finished texture to
 * Write. LineUp composes one figure per look on a single texture, working out each part's place
 * and angle from the rig's joints and handing the sprite to Blit. Blit changes the target in
 * place, so the order of calls decides which part covers which.
 */
using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content.Art;

// dotnet run --project tools/ArtDump -- OUT_DIR: writes every atlas, a line-up of the looks
// standing at rest and posed, and the icon, as PNG files.
var dir = args.Length > 0 ? args[0] : "out/art";
Directory.CreateDirectory(dir);
var watch = Stopwatch.StartNew();
var art = GameArt.Build();
Console.WriteLine($"generated in {watch.Elapsed.TotalMilliseconds:0.0} ms");
foreach (var atlas in art.Atlases)
{
    Write(atlas.Texture, Path.Combine(dir, atlas.Texture.Name));
}

// Both line-ups carry the texture name "LineUp", so the file names are given here; taking them
// from the texture would make the second overwrite the first.
Write(LineUp(art, posed: false), Path.Combine(dir, "LineUp"));
Write(LineUp(art, posed: true), Path.Combine(dir, "Posed"));
Write(IconArt.Paint(IconArt.DesignSize), Path.Combine(dir, "Icon"));
return 0;

// Posed: arms up and out, one knee bent, as a player might drag them, to check the joints close.
static Texture LineUp(GameArt art, bool posed)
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
            Blit(texture, art.Character.GetSprite(ArtNames.Body, look.Label)!, hip, 0f);
            continue;
        }

        Vector2 At(Vector2 units) => hip + units * CharacterRig.PixelsPerUnit;
        void Put(string category, Vector2 at, float degrees = 0f)
        {
            // A look may lack a part; that part is then left out.
            var sprite = art.Character.GetSprite(category, look.Label);
            if (sprite is not null)
            {
                Blit(texture, sprite, at, degrees);
            }
        }

        static Vector2 Turn(Vector2 v, float degrees)
        {
            var r = degrees * MathF.PI / 180f;
            return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
        }

        // Forearm and shin angles are relative to the upper limb and are added to it when drawn:
        // the posed right leg is at 35, so its shin is drawn at 35 - 70 = -35 degrees.
        var (armL, foreL, armR, foreR, legL, shinL, legR, shinR) = posed
            ? (-110f, -40f, 120f, 50f, -25f, 10f, 35f, -70f)
            : (0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        Put(ArtNames.BackHair, At(CharacterRig.Neck));
        Put(ArtNames.LegUpperL, At(CharacterRig.HipL), legL);
        Put(ArtNames.LegUpperR, At(CharacterRig.HipR), legR);
        // The knee offset turns with the thigh, which keeps the lower leg attached at any angle.
        Put(ArtNames.FootL, At(CharacterRig.HipL + Turn(CharacterRig.KneeFromHip, legL)), legL + shinL);
        Put(ArtNames.FootR, At(CharacterRig.HipR + Turn(CharacterRig.KneeFromHip, legR)), legR + shinR);
        Put(ArtNames.Body, hip);
        Put(ArtNames.ArmUpperL, At(CharacterRig.ShoulderL), armL);
        Put(ArtNames.ArmUpperR, At(CharacterRig.ShoulderR), armR);
        Put(ArtNames.HandL, At(CharacterRig.ShoulderL + Turn(CharacterRig.ElbowFromShoulder, armL)), armL + foreL);
        Put(ArtNames.HandR, At(CharacterRig.ShoulderR + Turn(CharacterRig.ElbowFromShoulder, armR)), armR + foreR);
        Put(ArtNames.Head, At(CharacterRig.Neck));
    }

    return texture;
}

// Source-over with straight alpha, turned about the pivot, nearest pixel: enough for a preview.
static void Blit(Texture target, Sprite sprite, Vector2 at, float degrees)
{
    var r = sprite.Rect;
    var pivot = new Vector2(sprite.Pivot.X * r.Width, sprite.Pivot.Y * r.Height);
    // The rectangle's diagonal bounds the distance from a pivot inside it to any corner, so no
    // turn leaves the scanned square: 30x40 gives 50.
    var reach = (int)MathF.Ceiling(r.Size.Length());
    // The angle is negated because each target pixel is mapped back into the sprite, which leaves
    // no holes in a turned part.
    var cos = MathF.Cos(-degrees * MathF.PI / 180f);
    var sin = MathF.Sin(-degrees * MathF.PI / 180f);
    for (var ty = (int)at.Y - reach; ty <= (int)at.Y + reach; ty++)
    {
        for (var tx = (int)at.X - reach; tx <= (int)at.X + reach; tx++)
        {
            if (tx < 0 || ty < 0 || tx >= target.Width || ty >= target.Height)
            {
                continue;
            }

            var d = new Vector2(tx + 0.5f - at.X, ty + 0.5f - at.Y);
            // Floor, not a bare cast, which would round -0.3 to 0 and let in pixels from outside
            // the edge.
            var x = (int)MathF.Floor(d.X * cos - d.Y * sin + pivot.X);
            var y = (int)MathF.Floor(d.X * sin + d.Y * cos + pivot.Y);
            if (x < 0 || y < 0 || x >= (int)r.Width || y >= (int)r.Height)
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
    PngWriter.Write(path + ".png", texture);
    Console.WriteLine($"{path}.png {texture.Width}x{texture.Height}");
}
