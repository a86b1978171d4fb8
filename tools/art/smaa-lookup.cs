// Writes the two lookup textures of the demo's SMAA shader into content/res/Textures/Effects/, from the
// method's description (morphological anti-aliasing with revectorised silhouettes):
//   smaa_area.png   - for an edge segment of the pixel's boundary, the share of each side the other side's
//                     colour covers, by the distances to the segment's two ends and the edges crossing there;
//   smaa_search.png - how many of the two pixels read by one filtered fetch continue the edge.
// Run from the repository root:
//     dotnet run tools/art/smaa-lookup.cs
// The output is the same on every run; commit it with the change that made it.
#:project ../Vorn.Build/Vorn.Build.csproj

string root = args.Length > 0 ? args[0] : ".";
string folder = Path.Combine(root, "content", "res", "Textures", "Effects");
Directory.CreateDirectory(folder);

// Area: a 4 x 4 grid of blocks, one per pair of crossing codes at the segment's near (left or bottom) and
// far end: 0 none, 1 crossing on the pixel's side, 2 crossing on the neighbour's side, 3 both (read as
// none). Within a block x is the distance to the near end, y to the far end, in pixels (0 to 31). Red is
// the share of the pixel that takes the neighbour's colour, green the share of the neighbour that takes
// the pixel's.
const int block = 32;
const int codes = 4;
int areaSize = block * codes;
var area = new byte[areaSize * areaSize * 4];
for (int near = 0; near < codes; near++)
{
    for (int far = 0; far < codes; far++)
    {
        for (int d2 = 0; d2 < block; d2++)
        {
            for (int d1 = 0; d1 < block; d1++)
            {
                (double own, double other) = Area(near, far, d1, d2);
                int x = near * block + d1;
                // rows counted from the bottom, as the texture's coordinates are
                int y = areaSize - 1 - (far * block + d2);
                int i = (y * areaSize + x) * 4;
                area[i] = ToByte(own);
                area[i + 1] = ToByte(other);
                area[i + 2] = 0;
                area[i + 3] = 255;
            }
        }
    }
}

File.WriteAllBytes(Path.Combine(folder, "smaa_area.png"), Vorn.Engine.Assets.PngEncoder.Encode(area, areaSize, areaSize, alpha: true));

// Search: one filtered fetch reads the nearer pixel at 3/4 and the farther at 1/4, so the value tells
// which of the two carry the edge: 1 both (the search goes on), 0.75 the nearer only, 0.25 or 0 the
// nearer not. Red is how many of the pair continue the edge from the near side, over 2.
const int searchWidth = 64;
var search = new byte[searchWidth * 4];
for (int x = 0; x < searchWidth; x++)
{
    double v = x / (double)(searchWidth - 1);
    int count = v > 0.875 ? 2 : v > 0.5 ? 1 : 0;
    search[x * 4] = ToByte(count / 2.0);
    search[x * 4 + 1] = 0;
    search[x * 4 + 2] = 0;
    search[x * 4 + 3] = 255;
}

File.WriteAllBytes(Path.Combine(folder, "smaa_search.png"), Vorn.Engine.Assets.PngEncoder.Encode(search, searchWidth, 1, alpha: true));

static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);

// The segment runs along the boundary (height 0) from x = -d1 to x = d2 + 1; the pixel is [0, 1] below
// the boundary and the neighbour above it. A crossing on the pixel's side means the neighbour's colour
// reaches one row further beyond that end, so the silhouette's line starts there half a pixel on the
// pixel's side (-0.5); on the neighbour's side, +0.5. Both or none leave that end on the boundary.
static (double Own, double Other) Area(int near, int far, int d1, int d2)
{
    double yl = Offset(near);
    double yr = Offset(far);
    double xl = -d1;
    double xr = d2 + 1;
    if (yl == 0 && yr == 0)
    {
        return (0, 0);
    }

    Func<double, double> line;
    if (yl != 0 && yr != 0 && Math.Sign(yl) == Math.Sign(yr))
    {
        // a U: two lines meeting on the boundary halfway
        double xm = (xl + xr) / 2;
        line = x => x < xm ? Lerp(yl, 0, (x - xl) / (xm - xl)) : Lerp(0, yr, (x - xm) / (xr - xm));
    }
    else
    {
        // an L (one end on the boundary) or a Z (the ends on opposite sides): one straight line
        line = x => Lerp(yl, yr, (x - xl) / (xr - xl));
    }

    // integrated over the pixel's width in fine steps: exact enough for 8 bits
    const int steps = 256;
    double own = 0;
    double other = 0;
    for (int s = 0; s < steps; s++)
    {
        double y = line((s + 0.5) / steps);
        own += Math.Max(0, -y);
        other += Math.Max(0, y);
    }

    return (own / steps, other / steps);
}

static double Offset(int code) => code switch { 1 => -0.5, 2 => 0.5, _ => 0 };

static double Lerp(double a, double b, double t) => a + (b - a) * t;
