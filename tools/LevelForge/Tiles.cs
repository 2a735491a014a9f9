/*
 * Draws a level's background tile as a tree of objects: Build makes the root, adds the sky, then
 * lets one method of the nested Motifs class add the theme's pattern. The motif methods share the
 * root, the theme and one seeded random generator, and add shapes through Put, with U for random
 * numbers and C1 and C2 for faint colours. Most end with Sprinkle. Since the generator is shared,
 * the order of the draws is part of the result: an extra U call shifts the values drawn after it
 * in that tile.
 */
using static ZorblyTouch.LevelForge.Kit;

namespace ZorblyTouch.LevelForge;

/// <summary>
/// A level's background tile: an opaque sky in the theme's colour and a faint motif over it. The
/// run lays tiles 30 units apart at twice their drawn size, so a tile is drawn 15 units tall and
/// a little wider than half the view; the sky overlaps its neighbours so no seam shows.
/// </summary>
public static class Tiles
{
    /// <summary>
    /// Half the drawn width and height, so y runs from −7.5 to 7.5. Several motifs hold literals
    /// that rely on the full height of 15 (20 rows of 0.75, 10 rows of 1.5, 5 clouds 3 apart), so a
    /// new height means changing those too.
    /// </summary>
    private const float HalfW = 2.4f, HalfH = 7.5f;

    public static Obj Build(int level, Theme t)
    {
        var root = new Obj($"Level{level}_Tile");
        // The sky measures 5.2 by 15.3 and so reaches 0.15 past the top and bottom. Its −120 is
        // the lowest order number used here; the motifs use −115 to −100.
        root.Add(new Obj("Sky").With(Shape("Box", HalfW * 2f + 0.4f, HalfH * 2f + 0.3f, t.Sky, -120)));
        // The seed comes from the level alone, so building a level again repeats its layout.
        var rnd = new Random(level * 7919);
        var m = new Motifs(root, t, rnd);
        // A motif without a case here would give a bare sky and no error, so a new enum value
        // needs a line of its own.
        switch (t.Motif)
        {
            case Motif.Dots: m.Dots(); break;
            case Motif.Waves: m.Waves(5, 0.05f); break;
            case Motif.Stripes: m.Stripes(); break;
            case Motif.Bubbles: m.Bubbles(); break;
            case Motif.Circuit: m.Circuit(); break;
            case Motif.Rings: m.Rings(); break;
            case Motif.Gears: m.Gears(); break;
            case Motif.Nebula: m.Nebula(); break;
            case Motif.Embers: m.Embers(); break;
            case Motif.Crystals: m.Crystals(); break;
            case Motif.Honeycomb: m.Honeycomb(); break;
            case Motif.Horizon: m.Horizon(); break;
            case Motif.Spots: m.Spots(); break;
            // Ribbons are the curves of Waves, three instead of five and about three times as
            // thick.
            case Motif.Ribbons: m.Waves(3, 0.16f); break;
            case Motif.Rain: m.Rain(); break;
            case Motif.Plates: m.Plates(); break;
            case Motif.Petals: m.Petals(); break;
            case Motif.Rays: m.Rays(); break;
            case Motif.Chevrons: m.Chevrons(); break;
            case Motif.Prism: m.Prism(); break;
        }
        return root;
    }

    private sealed class Motifs
    {
        private readonly Obj _root;
        private readonly Theme _t;
        private readonly Random _r;
        /// <summary>
        /// Put raises this before using it, so the names run M1, M2 and so on, unique within the
        /// tile.
        /// </summary>
        private int _n;

        public Motifs(Obj root, Theme t, Random r) { _root = root; _t = t; _r = r; }

        /// <summary>
        /// Takes one draw and scales it from 0..1 to a..b: a draw of 0.25 with U(0.2, 0.6) gives
        /// 0.3.
        /// </summary>
        private float U(float a, float b) => a + (b - a) * (float)_r.NextDouble();

        /// <summary>
        /// The object already hangs under the root when it is returned; callers use the result to
        /// chain Rotated.
        /// </summary>
        private Obj Put(float x, float y, params System.Text.Json.Nodes.JsonObject[] shapes)
        {
            var o = new Obj("M" + (++_n), x, y).With(shapes);
            _root.Add(o);
            return o;
        }

        /// <summary>
        /// Alpha is two hex digits set behind the theme's six: "#7CF25A" with "2A" becomes
        /// "#7CF25A2A", 42 of 255 or about 16 % opaque. The motif colours in a theme must therefore
        /// carry no alpha themselves.
        /// </summary>
        private string C1(string alpha) => _t.MotifColor + alpha;
        private string C2(string alpha) => _t.MotifColor2 + alpha;

        // A few far dots over every motif, so no tile is flat.
        private void Sprinkle(int count)
        {
            for (int i = 0; i < count; i++)
            {
                float d = U(0.025f, 0.05f);
                // Dots 0, 3, 6 and so on are the brighter ones, at 80 of 255 against 40.
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Circle", d, d, "#FFFFFF" + (i % 3 == 0 ? "50" : "28"), -100));
            }
        }

        public void Dots()
        {
            for (int row = 0; row < 20; row++)
            {
                // 20 rows of 0.75 fill the 15 units exactly, so the next tile's first row follows
                // at the same step. The row count is even, which keeps the half-step stagger going
                // across the join.
                float y = -HalfH + row * 0.75f;
                for (int col = -3; col <= 3; col++)
                {
                    float x = col * 0.75f + (row % 2 == 0 ? 0f : 0.375f);
                    // Drops the last dot of the shifted rows: column 3 lies at 2.625, past 2.4.
                    // Even rows keep seven dots, odd rows six.
                    if (MathF.Abs(x) > HalfW) continue;
                    // A fixed scatter that takes no random draws: row 0 has its big dot in column
                    // 0, row 2 in column −1 (14 − 3 = 11).
                    bool big = (row * 7 + col * 3) % 11 == 0;
                    Put(x, y, Shape("Circle", big ? 0.09f : 0.045f, big ? 0.09f : 0.045f, big ? C2("55") : C1("2A"), -110, glow: big ? 0.6f : 0f));
                }
            }
            Sprinkle(10);
        }

        public void Waves(int count, float thickness)
        {
            const int segments = 14;
            for (int w = 0; w < count; w++)
            {
                // Centres each curve in its own band: five curves get bands of 3 units and lie at
                // −6, −3, 0, 3 and 6.
                float y0 = -HalfH + (w + 0.5f) * (HalfH * 2f / count);
                // k fits one full period into the tile's width for even curves and one and a half
                // for odd ones.
                float amp = U(0.25f, 0.5f), phase = U(0f, 6.28f), k = MathF.PI * 2f / (HalfW * 2f) * (w % 2 == 0 ? 1f : 1.5f);
                string col = w % 2 == 0 ? C1(thickness > 0.1f ? "1E" : "2E") : C2(thickness > 0.1f ? "1A" : "26");
                float step = HalfW * 2.2f / segments;
                for (int s = 0; s < segments; s++)
                {
                    float x = -HalfW * 1.1f + (s + 0.5f) * step;
                    float y = y0 + amp * MathF.Sin(k * x + phase);
                    // The derivative of the line above, used twice: for the length of the piece
                    // and for its tilt.
                    float slope = amp * k * MathF.Cos(k * x + phase);
                    // A piece on a slope must be longer than its step to reach the next one: at
                    // slope 1 it needs 1.41 steps. The added thickness makes neighbours overlap,
                    // which hides the joints.
                    float len = step * MathF.Sqrt(1f + slope * slope) + thickness;
                    Put(x, y, Shape("Capsule", len, thickness, col, -110)).Rotated(MathF.Atan(slope) * 180f / MathF.PI);
                }
            }
            Sprinkle(14);
        }

        public void Stripes()
        {
            // Evenly spaced along y, so the stripes run on into the next tile without a break.
            for (int k = 0; k < 8; k++)
            {
                float y = -HalfH + k * (HalfH * 2f / 8f);
                // At 28 degrees a box 8 long still spans about 7 units across, more than the sky's
                // 5.2, so its ends stay out of sight. The even count of eight keeps thick and thin
                // stripes alternating into the next tile.
                Put(0f, y, Shape("Box", 8f, k % 2 == 0 ? 0.28f : 0.12f, k % 2 == 0 ? C1("18") : C2("20"), -110)).Rotated(28f);
            }
            Sprinkle(12);
        }

        public void Bubbles()
        {
            for (int i = 0; i < 26; i++)
            {
                float d = U(0.12f, 0.7f);
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Ring", d, d, i % 3 == 0 ? C2("40") : C1("30"), -110, thickness: 0.025f));
                // The small disc draws a position of its own, so it is not tied to the ring above.
                if (i % 4 == 0) Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Circle", d * 0.3f, d * 0.3f, C1("30"), -110));
            }
            Sprinkle(8);
        }

        public void Circuit()
        {
            for (int i = 0; i < 16; i++)
            {
                // Snaps the start to a 0.3 grid so that tracks line up: a draw of 1.0 becomes 0.9.
                float x = MathF.Round(U(-HalfW, HalfW) / 0.3f) * 0.3f, y = MathF.Round(U(-HalfH, HalfH) / 0.3f) * 0.3f;
                float len = U(0.6f, 2f);
                bool across = i % 2 == 0;
                string col = i % 3 == 0 ? C2("30") : C1("2A");
                // A box is placed by its centre, so it moves half its length along the track to
                // begin at (x, y). The ring then marks that start and the glowing dot the far end.
                Put(x + (across ? len / 2f : 0f), y + (across ? 0f : len / 2f), Shape("Box", across ? len : 0.03f, across ? 0.03f : len, col, -110));
                Put(x, y, Shape("Ring", 0.14f, 0.14f, col, -109, thickness: 0.03f));
                Put(x + (across ? len : 0f), y + (across ? 0f : len), Shape("Circle", 0.08f, 0.08f, col, -109, glow: 0.4f));
            }
            Sprinkle(8);
        }

        public void Rings()
        {
            for (int c = 0; c < 4; c++)
            {
                // One centre for each quarter of the height, drawn once, so the four rings around
                // it stay concentric.
                float x = U(-HalfW, HalfW), y = -HalfH + (c + 0.5f) * (HalfH * 2f / 4f);
                for (int k = 1; k <= 4; k++)
                    Put(x, y, Shape("Ring", k * 0.55f, k * 0.55f, c % 2 == 0 ? C1("22") : C2("1E"), -110, thickness: 0.025f));
            }
            Sprinkle(12);
        }

        public void Gears()
        {
            for (int g = 0; g < 5; g++)
            {
                // Each gear has a band of 3 units. With its teeth it reaches at most 1.04 from its
                // centre, so neighbours cannot touch.
                float x = U(-HalfW, HalfW), y = -HalfH + (g + 0.5f) * (HalfH * 2f / 5f), r = U(0.4f, 0.9f);
                string col = g % 2 == 0 ? C1("24") : C2("22");
                Put(x, y, Shape("Ring", r * 2f, r * 2f, col, -110, thickness: 0.12f));
                Put(x, y, Shape("Ring", r * 0.7f, r * 0.7f, col, -110, thickness: 0.04f));
                int teeth = 10;
                for (int i = 0; i < teeth; i++)
                {
                    float a = i * 360f / teeth;
                    float ra = a * MathF.PI / 180f;
                    // Sits on the rim and turns with its angle, so the long side points outwards:
                    // it covers r − 0.02 to r + 0.14 and overlaps the rim slightly. Cos and Sin
                    // need radians, Rotated takes degrees.
                    Put(x + (r + 0.06f) * MathF.Cos(ra), y + (r + 0.06f) * MathF.Sin(ra), Shape("Box", 0.16f, 0.12f, col, -110)).Rotated(a);
                }
            }
            Sprinkle(10);
        }

        public void Nebula()
        {
            for (int i = 0; i < 5; i++)
            {
                float d = U(1.5f, 3f);
                // Five clouds 3 apart cover the height evenly; −115 keeps them below the other
                // motif layers.
                Put(U(-HalfW, HalfW), -HalfH + (i + 0.5f) * 3f, Shape("Circle", d, d, i % 2 == 0 ? C1("14") : C2("12"), -115, glow: 1f));
            }
            Sprinkle(40);
        }

        public void Embers()
        {
            for (int i = 0; i < 34; i++)
            {
                float d = U(0.03f, 0.08f);
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Circle", d, d, i % 2 == 0 ? C1("70") : C2("60"), -110, glow: 0.8f));
            }
            for (int i = 0; i < 3; i++)
            {
                float d = U(1.6f, 2.4f);
                Put(U(-HalfW, HalfW), -HalfH + (i + 0.5f) * 5f, Shape("Circle", d, d, C1("10"), -115, glow: 1f));
            }
        }

        public void Crystals()
        {
            for (int i = 0; i < 18; i++)
            {
                float s = U(0.15f, 0.55f);
                var col = i % 3 == 0 ? C2("30") : C1("22");
                // The tilt is 25 to 65 degrees, drawn after the position.
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Box", s, s * 1.6f, col, -110)).Rotated(U(-20f, 20f) + 45f);
            }
            Sprinkle(16);
        }

        public void Honeycomb()
        {
            const float r = 0.36f;
            // Circles of radius r pack closest with rows r√3 apart, here about 0.6235.
            float dy = r * 1.732f;
            int rows = (int)MathF.Round(HalfH * 2f / dy);
            // Stretches the spacing so that whole rows fill the tile: 15 / 0.6235 rounds to 24
            // rows, now 0.625 apart. The stagger carries on into the next tile because 24 is even;
            // check that again when r changes.
            dy = HalfH * 2f / rows;
            for (int row = 0; row < rows; row++)
            {
                for (int col = -4; col <= 4; col++)
                {
                    float x = col * r * 2f + (row % 2 == 0 ? 0f : r);
                    if (MathF.Abs(x) > HalfW + r) continue;
                    bool lit = (row * 5 + col * 3) % 13 == 0;
                    Put(x, -HalfH + row * dy, Shape("Ring", r * 1.9f, r * 1.9f, lit ? C2("40") : C1("1C"), -110, thickness: 0.025f));
                }
            }
            Sprinkle(8);
        }

        public void Horizon()
        {
            float y = -HalfH;
            int k = 0;
            while (y < HalfH)
            {
                Put(0f, y, Shape("Box", HalfW * 2.2f, 0.025f + 0.01f * (k % 3), k % 4 == 0 ? C2("40") : C1("24"), -110));
                // The gaps grow 0.35, 0.6, 0.85, 1.1 and then start over, so the lines bunch up in
                // groups of four; k % 4 gives the first of each group the second colour.
                y += 0.35f + 0.25f * (k % 4);
                k++;
            }
            Put(U(-1f, 1f), U(-3f, 3f), Shape("Circle", 2.6f, 2.6f, C1("12"), -115, glow: 1f));
            Sprinkle(10);
        }

        public void Spots()
        {
            for (int i = 0; i < 22; i++)
            {
                float d = U(0.1f, 0.6f);
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Circle", d, d, i % 3 == 0 ? C2("26") : C1("1C"), -110));
                if (i % 2 == 0) Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Circle", d * 0.4f, d * 0.4f, C1("44"), -109, glow: 0.5f));
            }
            Sprinkle(6);
        }

        public void Rain()
        {
            for (int i = 0; i < 40; i++)
            {
                float len = U(0.2f, 0.6f);
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Capsule", len, 0.025f, i % 4 == 0 ? C2("50") : C1("30"), -110)).Rotated(72f);
            }
            Sprinkle(6);
        }

        public void Plates()
        {
            const float w = 1.2f, h = 1.5f;
            for (int row = 0; row < 10; row++)
            {
                for (int col = -2; col <= 2; col++)
                {
                    float x = col * w + (row % 2 == 0 ? 0f : w / 2f), y = -HalfH + row * h + h / 2f;
                    if (MathF.Abs(x) > HalfW + w / 2f) continue;
                    Put(x, y, Shape("RoundedBox", w - 0.08f, h - 0.08f, C1("0E"), -112, corner: 0.08f));
                    // Two rivets at opposite corners, 0.14 in from the cell's edge. The plate is
                    // 0.04 smaller on each side, so they lie 0.1 inside it.
                    Put(x - w / 2f + 0.14f, y + h / 2f - 0.14f, Shape("Circle", 0.06f, 0.06f, C2("40"), -110));
                    Put(x + w / 2f - 0.14f, y - h / 2f + 0.14f, Shape("Circle", 0.06f, 0.06f, C2("40"), -110));
                }
            }
        }

        public void Petals()
        {
            for (int i = 0; i < 30; i++)
            {
                float len = U(0.12f, 0.3f);
                // Half a turn is range enough, since a capsule looks the same turned by 180
                // degrees.
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Capsule", len, len * 0.5f, i % 3 == 0 ? C2("50") : C1("40"), -110)).Rotated(U(0f, 180f));
            }
            for (int i = 0; i < 3; i++)
            {
                float d = U(1.4f, 2.2f);
                Put(U(-HalfW, HalfW), -HalfH + (i + 0.5f) * 5f, Shape("Circle", d, d, C1("0E"), -115, glow: 1f));
            }
            Sprinkle(10);
        }

        public void Rays()
        {
            for (int s = 0; s < 2; s++)
            {
                // The two sources lie 0.8 outside the tile's sides. The second fan is the first
                // turned by 180 degrees about the centre, hence the angles from 185 instead of 5.
                float cx = s == 0 ? -3.2f : 3.2f, cy = s == 0 ? -3.5f : 3.5f;
                for (int i = 0; i < 7; i++)
                {
                    float a = (s == 0 ? 5f : 185f) + i * 12f;
                    float ra = a * MathF.PI / 180f;
                    // The ray's centre is 3.5 out along its angle, half its length of 7, so it
                    // starts at the source.
                    Put(cx + 3.5f * MathF.Cos(ra), cy + 3.5f * MathF.Sin(ra), Shape("Box", 7f, 0.04f + 0.03f * (i % 2), i % 2 == 0 ? C1("1E") : C2("1A"), -110)).Rotated(a);
                }
                Put(cx, cy, Shape("Circle", 2.4f, 2.4f, C1("16"), -115, glow: 1f));
            }
            Sprinkle(8);
        }

        public void Chevrons()
        {
            for (int row = 0; row < 10; row++)
            {
                float y = -HalfH + row * 1.5f + 0.75f;
                for (int col = -2; col <= 2; col++)
                {
                    // Lights the chevrons along diagonals: column 0 in row 0, columns −1 and 2 in
                    // row 1.
                    var col1 = (row + col) % 3 == 0 ? C2("3A") : C1("20");
                    Put(col * 1.1f, y, Shape("Triangle", 0.5f, 0.25f, col1, -110));
                }
            }
            Sprinkle(14);
        }

        public void Prism()
        {
            // Takes the obstacle and eye colours in turn, six triangles each, instead of the motif
            // colours. These too must be six digits, as the alpha is appended.
            string[] colours = { _t.Main, _t.Alt, _t.Hot, _t.Iris };
            for (int i = 0; i < 24; i++)
            {
                float s = U(0.3f, 1f);
                Put(U(-HalfW, HalfW), U(-HalfH, HalfH), Shape("Triangle", s, s * 0.87f, colours[i % colours.Length] + "1E", -110)).Rotated(U(0f, 360f));
            }
            Sprinkle(16);
        }
    }
}
