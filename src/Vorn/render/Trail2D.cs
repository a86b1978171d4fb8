/*
 * Keeps a list of points and turns it into a ribbon mesh. Chains lie one after another in the
 * list, newest point at index 0, and a chain's oldest point carries isFirst. FixedUpdate runs
 * MeshTrail, which initialises if needed, brings settings into range, spawns, moves the points,
 * builds the mesh and then drops expired points. BuildMesh and ExpirePoints rely on that order and
 * on the marks: without a mark on the list's last point, triangles would index past the vertices.
 * A new pointSpawnPerSecond or width is taken over by Initialise, so at run time it needs reset.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Render;

/// <summary>
/// A flat ribbon of points emitted from the object while <see cref="on"/>: each point flies on with the
/// velocity it was born with, ages, widens with age and expires after <see cref="lifeTime"/>. Each switch-on
/// starts a new chain pre-filled with a life time's worth of points; earlier chains fly on until they expire.
/// The ribbon is rebuilt at every fixed step, in the object's own frame, into the object's mesh filter.
/// </summary>
/// <remarks>
/// Thread: main only; the fixed step runs it. The life time, width, rates and step are kept in their sane
/// range at run time as well (not only when edited), and a chain holds at most <see cref="MaxPrefill"/>
/// pre-filled points, so the pre-fill always ends. An emitter whose position or rotation is not finite
/// skips its steps (said once); the points and the mesh keep what they had.
/// </remarks>
public sealed class Trail2D : Behaviour, ITemplateFields
{
    /// <summary>The most points a chain is pre-filled with.</summary>
    public const int MaxPrefill = 4096;

    private const float MinLifeTime = 0.001f;
    private const float MinWidth = 0.0001f;

    /// <summary>
    /// The numbers are indices into pointSpawnPerSeconds and correctionFactors: x25 is 2, which
    /// picks 25 points a second and a factor of 0.66 from the default tables.
    /// </summary>
    public enum PointSpawnPerSecond
    {
        x10 = 0,
        x20 = 1,
        x25 = 2,
        x50 = 3,
    }

    /// <summary>One point of the ribbon.</summary>
    public sealed class TrailPoint
    {
        public Vector3 pos;
        public Vector3 dir;
        /// <summary>
        /// The object's right when the point was last held at the emitter. The ribbon widens along
        /// it, so turning the object later does not twist the older part.
        /// </summary>
        public Vector3 dir2;
        public Vector3 velocity;
        /// <summary>
        /// An age in seconds, not a clock time: it starts at preAge and grows by the fixed step
        /// once the point has left the emitter.
        /// </summary>
        public float spawnTime;
        public float speed;
        public float width;
        /// <summary>
        /// Marks the oldest point of a chain, which is the chain's last in the list.
        /// </summary>
        public bool isFirst;
        /// <summary>
        /// The side this point's main vertex lies on: plus dir2 when true, minus when false.
        /// Neighbours in a chain alternate, which gives the zigzag of a triangle strip.
        /// </summary>
        public bool flip;
    }

    public float[] pointSpawnPerSeconds = [10f, 20f, 25f, 50f];
    public float[] correctionFactors = [0.32f, 0.52f, 0.66f, 1f];
    public bool reset;
    public bool on;
    public PointSpawnPerSecond pointSpawnPerSecond = PointSpawnPerSecond.x10;
    /// <summary>
    /// Points per second, not a velocity; initialisation overwrites it from the table.
    /// </summary>
    public float pointSpawnSpeed = 5f;
    public float lifeTime = 1f;
    public float length = 2f;
    public float width = 2f;
    public float sizeChange;
    /// <summary>
    /// Pre-filled points besides the head, so a new chain has vertNums + 1 points.
    /// </summary>
    public int vertNums = 2;
    public float straightenPositionFactor = 0.5f;
    public float correctionFactor = 1f;
    public MeshFilter? mf;
    public Mesh? mesh;
    public float speed = 5f;
    public int numPointsAlive;
    public int latestSpawnedIndex;
    public float timeUntilNextSpawn;
    public bool lastFrameWasOn;
    /// <summary>
    /// True while the newest point is held at the emitter; switching off lets it go.
    /// </summary>
    public bool activeChain;
    public int numChains;
    public float currWidth = 2f;
    public int numTriPoints;
    public bool flip;
    public readonly List<float> firstFrameTimes = [];
    public float firstFrameSpeed;
    public readonly List<TrailPoint> points = [];
    private readonly List<Vector3> _verts = [];
    private readonly List<Color> _vcols = [];
    private readonly List<Vector2> _uvs = [];
    private Color32 _tempVcol = new(255, 255, 255, 255);
    private bool _warnedSettings;
    private bool _warnedEmitter;
    private bool _warnedNoFilter;

    /// <summary>
    /// Values are taken as stored; SanitiseSettings brings them into range before points are
    /// spawned from them.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        on = f.BoolField(nameof(on), on);
        pointSpawnPerSecond = f.EnumField(nameof(pointSpawnPerSecond), pointSpawnPerSecond);
        lifeTime = f.FloatField(nameof(lifeTime), lifeTime);
        length = f.FloatField(nameof(length), length);
        width = f.FloatField(nameof(width), width);
        sizeChange = f.FloatField(nameof(sizeChange), sizeChange);
        straightenPositionFactor = f.FloatField(nameof(straightenPositionFactor), straightenPositionFactor);
    }

    protected override void Start() => Initialise();

    protected override void FixedUpdate() => MeshTrail();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The component destroys whatever mesh this field holds, including one set from outside.
        if (mesh is not null)
        {
            DestroyImmediate(mesh);
            mesh = null;
        }
    }

    /// <summary>One step of the trail: spawn, move, rebuild the mesh, expire.</summary>
    public void MeshTrail()
    {
        float dt = Time.FixedDeltaTime;
        // With no mesh yet the step initialises by itself, so it does not depend on Start having
        // run.
        if (reset || mesh is null)
        {
            Initialise();
        }

        Transform t = Transform;
        Vector3 origin = t.Position;
        Quaternion rotation = t.Rotation;
        // One NaN or infinite part makes the whole sum non-finite. Returning before lastFrameWasOn
        // is touched means a switch-on that still holds when the values recover starts its chain
        // then.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            if (!_warnedEmitter)
            {
                _warnedEmitter = true;
                Engine.LogSink(LogKind.Warning, $"Trail {Name} has a position or rotation that is not finite; it waits until they are.");
            }

            return;
        }

        SanitiseSettings(derive: false);
        Vector3 forward = t.Forward;
        Vector3 right = t.Right;
        if (on)
        {
            // Set before spawning because Spawn reads both. A point covers the length in one life
            // time: 2 units in 1 second gives speed 2. Points already flying keep their velocity.
            speed = firstFrameSpeed = length / lifeTime;
            if (lastFrameWasOn)
            {
                if (timeUntilNextSpawn > 0f)
                {
                    timeUntilNextSpawn -= dt;
                }
                else
                {
                    Spawn(0, 0, 0f, origin, forward, right);
                    // Adding to the remainder, not overwriting it, carries a late spawn into the
                    // next wait. At most one point is spawned per step here.
                    timeUntilNextSpawn += 1f / pointSpawnSpeed - dt;
                }
            }
            else
            {
                StartChain(dt, origin, forward, right);
            }
        }

        // Done before MovePoints, so the released head already flies and ages in this step.
        if (lastFrameWasOn && !on)
        {
            activeChain = false;
        }

        lastFrameWasOn = on;
        MovePoints(dt, origin, forward, right);
        if (points.Count < 2)
        {
            mesh!.Clear();
        }
        else
        {
            BuildMesh(origin, Quaternion.Inverse(rotation));
        }

        // Comes after the mesh is built, so a point that passes its life time in this step is
        // still drawn once, with an age slightly above 1.
        ExpirePoints();
    }

    private void Initialise()
    {
        numChains = 0;
        numPointsAlive = 0;
        mf = GetComponent<MeshFilter>();
        // An existing mesh is emptied, not replaced, so a filter showing it keeps the same object.
        if (mesh is not null)
        {
            mesh.Clear();
        }
        else
        {
            mesh = new Mesh("Trail " + Name);
            mesh.MarkDynamic();
        }

        points.Clear();
        numTriPoints = 0;
        _tempVcol = new Color32(255, 255, 255, 255);
        // Makes an emitter that is still on begin a new pre-filled chain at its next step.
        lastFrameWasOn = false;
        activeChain = false;
        reset = false;
        // the width is kept in range first, so new points take the sane one
        SanitiseSettings(derive: true);
        currWidth = width;
    }

    /// <summary>
    /// Keeps the values the steps divide by and count with in range, as the authoring tool would; with
    /// <paramref name="derive"/> (at initialisation) the rate, correction and pre-fill count are taken from the tables.
    /// </summary>
    private void SanitiseSettings(bool derive)
    {
        bool changed = false;
        lifeTime = Clamped(lifeTime, MinLifeTime, float.MaxValue, MinLifeTime, ref changed);
        width = Clamped(width, MinWidth, float.MaxValue, MinWidth, ref changed);
        length = Clamped(length, float.MinValue, float.MaxValue, 0f, ref changed);
        sizeChange = Clamped(sizeChange, float.MinValue, float.MaxValue, 0f, ref changed);
        straightenPositionFactor = Clamped(straightenPositionFactor, 0f, 1f, 0f, ref changed);
        if (derive)
        {
            int rate = (int)pointSpawnPerSecond;
            // The unsigned cast turns a negative number into a huge one, so one comparison catches
            // both ends.
            if ((uint)rate >= 4u || pointSpawnPerSeconds.Length < 4 || correctionFactors.Length < 4)
            {
                rate = 0;
                pointSpawnPerSeconds = [10f, 20f, 25f, 50f];
                correctionFactors = [0.32f, 0.52f, 0.66f, 1f];
                changed = true;
            }

            pointSpawnSpeed = pointSpawnPerSeconds[rate];
            correctionFactor = Clamped(correctionFactors[rate], float.MinValue, float.MaxValue, 1f, ref changed);
        }

        pointSpawnSpeed = Clamped(pointSpawnSpeed, 1f, 1000f, 10f, ref changed);
        // Needs the life time and rate already clamped, so no NaN reaches the cast below. 25 a
        // second for 0.5 seconds gives 12.5, cut to 12; 50 a second for 100 seconds gives 5000,
        // held at 4096.
        float wanted = derive ? pointSpawnSpeed * lifeTime : vertNums;
        if (wanted > MaxPrefill || wanted < 0f)
        {
            changed = true;
        }

        vertNums = wanted >= MaxPrefill ? MaxPrefill : wanted < 0f ? 0 : (int)wanted;
        if (!float.IsFinite(currWidth) || currWidth < MinWidth)
        {
            currWidth = width;
        }

        if (changed && !_warnedSettings)
        {
            _warnedSettings = true;
            Engine.LogSink(LogKind.Warning, $"Trail {Name} has a life time, width, rate or length out of range; it uses the nearest sane values.");
        }
    }

    private static float Clamped(float value, float min, float max, float fallback, ref bool changed)
    {
        // Tested first because NaN compares false with both bounds and would slip through.
        // Infinity also takes the fallback, so an infinite life time becomes the minimum.
        if (!float.IsFinite(value))
        {
            changed = true;
            return fallback;
        }

        if (value < min || value > max)
        {
            changed = true;
            return Math.Clamp(value, min, max);
        }

        return value;
    }

    private void StartChain(float dt, Vector3 origin, Vector3 forward, Vector3 right)
    {
        firstFrameTimes.Clear();
        float interval = 1f / pointSpawnSpeed;
        float s = 0f;
        float h = interval;
        for (int j = 0; j < vertNums; j++)
        {
            // Ages are whole numbers of fixed steps, as if the points had been spawned live. At 20
            // a second and a step of 0.02 they come out near 0.06, 0.10 and 0.16.
            do
            {
                s += dt;
            }
            while (s < h);

            firstFrameTimes.Add(s);
            h += interval;
        }

        Spawn(0, 0, 0f, origin, forward, right);
        for (int j = 0; j < vertNums; j++)
        {
            Spawn(j, 1, firstFrameTimes[j], origin, forward, right);
        }

        // The new chain fills indices 0 to vertNums, ahead of older chains, so this is its oldest
        // point. With no pre-fill the head is also the end.
        points[vertNums].isFirst = true;
        // Each spawn toggled flip. After an odd vertNums the count of spawns is even and flip is
        // back at the head's side, so it is turned once more to keep the next live point opposite
        // the head.
        if ((vertNums & 1) == 1)
        {
            flip = !flip;
        }

        numChains++;
        // This step already counts towards the wait: at 10 a second and a step of 0.02 it starts
        // at 0.08.
        timeUntilNextSpawn = interval - dt;
    }

    private void Spawn(int index, int offset, float preAge, Vector3 origin, Vector3 forward, Vector3 right)
    {
        var p = new TrailPoint
        {
            spawnTime = preAge,
            speed = speed,
            dir = forward,
            dir2 = right,
            velocity = forward * speed,
        };
        int k = index + offset;
        // The point at k - 1 is the newer one, so pre-filled points lead away from the emitter by
        // one interval of flight: 0.2 units at speed 2 and 10 a second.
        p.pos = k > 0 ? points[k - 1].pos + p.velocity / pointSpawnSpeed : origin;
        // Replaces the position above with one set by age. Speed 2, correction 0.32, straightening
        // 0.5 and age 0.5 give 0.16 units ahead; straightening 1 gives the emitter itself.
        if (straightenPositionFactor > 0f)
        {
            p.pos = origin + p.dir * firstFrameSpeed * (correctionFactor * (1f - straightenPositionFactor) * preAge);
        }

        p.width = currWidth;
        p.flip = flip;
        flip = !flip;
        if (on && !activeChain)
        {
            activeChain = true;
        }

        points.Insert(k, p);
        latestSpawnedIndex = 0;
    }

    private void MovePoints(float dt, Vector3 origin, Vector3 forward, Vector3 right)
    {
        numPointsAlive = points.Count;
        float pull = straightenPositionFactor;
        for (int i = 0; i < points.Count; i++)
        {
            TrailPoint p = points[i];
            // The head of a live chain sticks to the emitter and does not age, which keeps the
            // ribbon attached until a newer point takes index 0.
            if (i == latestSpawnedIndex && activeChain)
            {
                p.pos = origin;
                p.dir = forward;
                p.dir2 = right;
            }
            else
            {
                p.pos += dt * p.velocity;
                p.spawnTime += dt;
            }

            if (i > 0 && pull > 0f)
            {
                // The neighbour has already moved in this pass, so the pull runs down the list
                // from the head: 0.5 goes halfway to its new place, 1 right onto it.
                p.pos = Vector3.Lerp(p.pos, points[i - 1].pos, pull);
            }
        }
    }

    private void BuildMesh(Vector3 origin, Quaternion toLocal)
    {
        // One triangle per point, because the two edge vertices of a chain give even its end
        // points a neighbour on both sides.
        numTriPoints = 3 * points.Count;
        int[] triangles = new int[numTriPoints];
        int extra = 0;
        for (int i = 0; i < points.Count; i++)
        {
            TrailPoint p = points[i];
            float age = p.spawnTime / lifeTime;
            // Age runs from 0 to about 1 over a life, so width 2 with sizeChange 1 goes from a
            // half width of 1 to 3.
            float halfWidth = (0.5f + age * sizeChange) * p.width;
            Vector3 d = p.pos - origin;
            Vector3 c = p.dir2 * halfWidth;
            Vector3 plus = Vector3.Transform(d + c, toLocal);
            Vector3 minus = Vector3.Transform(d - c, toLocal);
            if (i == 0 || points[i - 1].isFirst)
            {
                AddEdgeVertex(p.flip, plus, minus, age);
            }

            if (p.flip)
            {
                AddVertex(plus, 0f, age);
            }
            else
            {
                AddVertex(minus, 1f, age);
            }

            if (p.isFirst)
            {
                AddEdgeVertex(p.flip, plus, minus, age);
            }

            // The point's own vertex is b + 1, between its neighbours' at b and b + 2. The order
            // of the last two swaps with flip so that alternating triangles face the same way.
            int b = i + extra;
            triangles[3 * i] = b;
            triangles[3 * i + 1] = p.flip ? b + 1 : b + 2;
            triangles[3 * i + 2] = p.flip ? b + 2 : b + 1;
            if (p.isFirst)
            {
                // Skips this chain's closing vertex and the next chain's opening one, so no
                // triangle joins two chains.
                extra += 2;
            }
        }

        Mesh m = mesh!;
        m.Clear();
        // AsSpan gives a view of the list's own array, so the lists must not change size during
        // these calls; they are emptied for the next step only afterwards.
        m.SetVertices(CollectionsMarshal.AsSpan(_verts));
        m.SetColors(CollectionsMarshal.AsSpan(_vcols));
        m.SetUVs(0, CollectionsMarshal.AsSpan(_uvs));
        m.SetTriangles(triangles, 0);
        m.RecalculateBounds();
        m.RecalculateNormals();
        AssignMesh(m);
        _verts.Clear();
        _vcols.Clear();
        _uvs.Clear();
    }

    // the start and end vertices of a chain lie on the side opposite the point's main vertex
    private void AddEdgeVertex(bool pointFlip, Vector3 plus, Vector3 minus, float age)
    {
        if (pointFlip)
        {
            AddVertex(minus, 1f, age);
        }
        else
        {
            AddVertex(plus, 0f, age);
        }
    }

    private void AddVertex(Vector3 position, float u, float age)
    {
        _verts.Add(position);
        _vcols.Add(_tempVcol);
        _uvs.Add(new Vector2(u, age));
    }

    private void AssignMesh(Mesh m)
    {
        // The filter is looked up only by Initialise, so one added later is found after a reset.
        if (mf is not null && IsAlive(mf))
        {
            if (!ReferenceEquals(mf.SharedMesh, m))
            {
                mf.SharedMesh = m;
            }

            return;
        }

        if (!_warnedNoFilter)
        {
            _warnedNoFilter = true;
            Engine.LogSink(LogKind.Warning, $"Trail {Name} has no mesh filter to draw into.");
        }
    }

    private void ExpirePoints()
    {
        // Backwards, so a removal does not shift points still to be checked. Ages grow towards a
        // chain's end, so its points go from the end inwards.
        for (int k = points.Count - 1; k >= 0; k--)
        {
            if (points[k].spawnTime <= lifeTime)
            {
                continue;
            }

            points.RemoveAt(k);
            numPointsAlive--;
            // The newer neighbour in the same chain becomes its end. If there is none, or the
            // neighbour ends another chain, the removed point was the last of its chain.
            if (k > 0 && !points[k - 1].isFirst)
            {
                points[k - 1].isFirst = true;
            }
            else
            {
                numChains--;
            }
        }
    }
}
