using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// The navigation of one scene (<see cref="Scene.Navigation"/>): the walkable surface baked from
/// the scene's static colliders, the distance fields shared by agents heading for the same goal,
/// and the agents themselves, moved once per frame in <see cref="FramePhase.Routines"/> (after the
/// frame updates and timed routines, before animation), with separation between them on a spatial hash. Nothing here allocates per
/// frame once the fields and buffers have grown to the scene's needs.
/// </summary>
public sealed class NavigationSystem : SceneSystem
{
    /// <summary>Fields made when the surface is built; more are added while every kept one is in use in the same frame.</summary>
    internal const int StartFields = 8;

    /// <summary>
    /// Most goals kept with their fields at once. Past it a new goal replaces the one unused longest,
    /// even one used this frame (correct, but then searches repeat every frame).
    /// </summary>
    internal const int MaxFields = 32;

    private const int ChainLength = 10;
    private const int MaxLineCells = 48;
    private const int SteerEvery = 3;
    private const int SmallPart = 4096;

    /// <summary>Agents closer than their radii plus this (world units) count as touching.</summary>
    private const float ContactMargin = 0.05f;

    /// <summary>Share of a blocked wish turned into a sidestep round the neighbour.</summary>
    private const float SidestepShare = 0.6f;

    /// <summary>Agents standing this much farther than its stopping distance from an agent's goal are in its way, not in the crowd at it.</summary>
    private const float CrowdRadius = 2.5f;
    private const float SeparationSpeed = 3f;

    /// <summary>A kept field serves goals this close to its own (world units) that are a straight walk from it.</summary>
    private const float ReuseDistance = 1f;

    private readonly List<NavigationAgent> agents = [];
    private readonly List<NavigationObstacle> obstacles = [];
    private readonly AgentHash hash = new();
    private readonly List<DistanceField> fields = new(MaxFields);
    private int fieldCells;
    private readonly RadiusView?[] views = new RadiusView?[2];
    private FieldScratch? scratch;
    private PathSearch? search;
    private RadiusView? queryView;
    private PathSearch? querySearch;
    private int[] queryPath = new int[64];
    private WalkableSurface? surface;
    private readonly PlanMemo[] plans = new PlanMemo[4];
    private int nextPlan;
    private bool built;
    private bool obstaclesDirty;
    private long frame;
    private float cellSize = 0.25f;
    private float agentHeight = 1.8f;
    private float stepHeight = 0.4f;
    private float maxSlope = 45f;

    public NavigationSystem(Scene scene) : base(scene) =>
        // After the frame updates and routines have set this frame's destinations, before animation poses the bodies.
        RunIn(FramePhase.Routines, Tick);

    /// <summary>Among the systems of its phase.</summary>
    public override int Order => -50;

    /// <summary>Side of a surface cell in world units, read when the surface is built (finer follows walls closer, costs more).</summary>
    public float CellSize
    {
        get => cellSize;
        set => SetSetting(ref cellSize, value, 0.05f, 4f, "cell size");
    }

    /// <summary>Headroom an agent needs above a floor, world units; a lower gap (under a table) is not walkable.</summary>
    public float AgentHeight
    {
        get => agentHeight;
        set => SetSetting(ref agentHeight, value, 0.1f, 10f, "agent height");
    }

    /// <summary>Highest step between neighbouring cells an agent can take, world units.</summary>
    public float StepHeight
    {
        get => stepHeight;
        set => SetSetting(ref stepHeight, value, 0f, 5f, "step height");
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float MaxSlope
    {
        get => maxSlope;
        set => SetSetting(ref maxSlope, value, 0f, 89f, "slope");
    }

    /// <summary>True once the surface was built (at the first agent move, or by <see cref="Build"/>).</summary>
    public bool IsBuilt => built;

    /// <summary>True when the scene had static colliders to build a surface from.</summary>
    public bool HasSurface => surface is not null;

    /// <summary>Agents moved each frame.</summary>
    public int AgentCount => agents.Count;

    /// <summary>Full distance-field searches run so far (agents sharing a goal share one).</summary>
    public long FieldSearches { get; private set; }

    /// <summary>Per-agent path searches run so far (only when searches are not shared).</summary>
    public long PathSearches { get; private set; }

    /// <summary>
    /// When false, every agent runs its own full path search every frame instead of reading a shared
    /// field: the bench's reference for what sharing saves.
    /// </summary>
    internal bool ShareSearches { get; set; } = true;

    /// <summary>Most fields kept (<see cref="MaxFields"/>); lower only to test what happens with more goals in use than are kept.</summary>
    internal int FieldCap
    {
        get;
        set => field = Math.Clamp(value, 1, MaxFields);
    } = MaxFields;

    /// <summary>Distance fields kept now (they grow while more goals are in use in one frame than are kept).</summary>
    internal int FieldCount => fields.Count;

    internal WalkableSurface? Surface => surface;

    /// <summary>
    /// Builds (or rebuilds) the walkable surface from the scene's static colliders now. It is built
    /// by itself before the first agent moves; call this after loading level geometry later.
    /// </summary>
    public void Build()
    {
        built = true;
        // Plans made on an older surface point at its cells: every agent plans afresh.
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].replan = true;
            agents[i].field = null;
        }

        // Versions carry on across rebuilds, so no plan made on the old surface can pass for a new one.
        surface = SurfaceBaker.Bake(Scene, cellSize, agentHeight, Scene.Runtime.Log, (surface?.Version ?? 0) + 1);
        if (surface is null)
        {
            Scene.Runtime.Log.Info("Navigation: no static colliders to walk on; agents stay where they are");
            return;
        }

        int cells = surface.CellCount;
        GiveBackArrays();
        var arrays = CellArrays.For(Scene.Runtime);
        arrays.KeepOnly(cells);
        scratch = new FieldScratch(arrays, cells);
        search = new PathSearch(arrays, cells);
        fieldCells = cells;
        for (int i = 0; i < Math.Min(StartFields, FieldCap); i++)
        {
            fields.Add(new DistanceField(arrays, cells));
        }

        views[0] = new RadiusView(arrays, cells);
        views[1] = new RadiusView(arrays, cells);
        obstaclesDirty = true;
        RefreshSurface();
    }

    /// <summary>
    /// When the scene ends its per-cell arrays go back to the runtime's keep, for the next scene with a
    /// surface of the same size (the same level reloaded after a death); the system has no surface after.
    /// </summary>
    protected internal override void Shutdown()
    {
        GiveBackArrays();
        surface = null;
        built = true;
    }

    private void GiveBackArrays()
    {
        var arrays = CellArrays.For(Scene.Runtime);
        foreach (var f in fields)
        {
            arrays.Give(f.Distance);
        }

        fields.Clear();
        scratch?.GiveBack(arrays);
        search?.GiveBack(arrays);
        views[0]?.GiveBack(arrays);
        views[1]?.GiveBack(arrays);
        queryView?.GiveBack(arrays);
        querySearch?.GiveBack(arrays);
        (scratch, search, views[0], views[1], queryView, querySearch) = (null, null, null, null, null, null);
    }

    /// <summary>
    /// The nearest point an agent of <paramref name="radius"/> can stand on to <paramref name="point"/>
    /// (on the ground there); false when there is no walkable surface at all.
    /// </summary>
    public bool SamplePosition(Vector3 point, float radius, out Vector3 nearest)
    {
        EnsureBuilt();
        nearest = point;
        if (surface is null || !Mathx.IsFinite(point))
        {
            return false;
        }

        int cell = NearestCell(point, radius, -1, null);
        if (cell < 0)
        {
            return false;
        }

        nearest = PointIn(cell, point);
        return true;
    }

    /// <summary>True when an agent of <paramref name="radius"/> could walk from one point to the other.</summary>
    public bool CanReach(Vector3 from, Vector3 to, float radius)
    {
        EnsureBuilt();
        if (surface is null)
        {
            return false;
        }

        int a = surface.CellAt(from);
        int b = surface.CellAt(to);
        if (a < 0 || b < 0)
        {
            return false;
        }

        var l = ViewFor(radius).Labels;
        return l[a] >= 0 && l[a] == l[b];
    }

    /// <summary>
    /// The way an agent of <paramref name="radius"/> would walk from one point to another, as the corners
    /// of a path over the surface (the end point last; the start not included), each corner a straight walk
    /// from the one before. An end off the surface is replaced by the nearest point reachable from the start.
    /// Returns false, with no corners, when there is no surface or the start stands nowhere walkable. Queries
    /// share neither fields nor views with the agents, so asking changes nothing about how they move.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        corners.Clear();
        EnsureBuilt();
        if (surface is null || !Mathx.IsFinite(from) || !Mathx.IsFinite(to) || !(radius >= 0f))
        {
            return false;
        }

        if (queryView is null || queryView.Labels.Length != surface.CellCount)
        {
            var arrays = CellArrays.For(Scene.Runtime);
            queryView?.GiveBack(arrays);
            querySearch?.GiveBack(arrays);
            queryView = new RadiusView(arrays, surface.CellCount);
            querySearch = new PathSearch(arrays, surface.CellCount);
        }

        if (!queryView.Matches(radius, surface.Version))
        {
            queryView.Rebuild(surface, radius);
        }

        if (queryView.PartCount == 0)
        {
            return false;
        }

        int start = surface.CellAt(from);
        if (start < 0 || queryView.Labels[start] < 0)
        {
            // Squeezed against a wall the start cell may be too tight: start from the nearest cell that is not.
            start = Spiral(surface, from, -1, queryView.Labels);
            if (start < 0)
            {
                return false;
            }
        }

        int label = queryView.Labels[start];
        int goal = surface.CellAt(to);
        if (goal < 0 || queryView.Labels[goal] != label)
        {
            goal = queryView.PartSize(label) <= SmallPart ? NearestInPart(surface, queryView, to, label) : Spiral(surface, to, label, queryView.Labels);
            if (goal < 0)
            {
                return false;
            }

            to = surface.Centre(goal);
        }

        int length = querySearch!.Find(surface, queryView, start, goal, ref queryPath);
        if (length < 0)
        {
            return false;
        }

        // Pull the string: from each corner, walk on to the farthest later cell still in a straight line.
        var here = from;
        int i = 0;
        while (i < length)
        {
            // Forward, giving up a few cells past the last one in sight, so a long path costs a line per cell at most.
            int reach = i;
            for (int k = i + 1; k < length && k - reach <= 6; k++)
            {
                if (surface.Walkable(here, surface.Centre(queryPath[k]), radius, MaxLineCells * 2))
                {
                    reach = k;
                }
            }

            if (reach == length - 1)
            {
                break;
            }

            here = surface.Centre(queryPath[reach]);
            corners.Add(here);
            i = reach + 1;
        }

        float h = surface.HeightAt(to);
        corners.Add(float.IsNaN(h) ? to : to with { Y = h });
        return true;
    }

    private static int NearestInPart(WalkableSurface s, RadiusView view, Vector3 point, int label)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = view.PartStart[label]; i < view.PartStart[label + 1]; i++)
        {
            int c = view.PartCells[i];
            float d = Flat(s.Centre(c) - point).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }

        return best;
    }

    internal Vector3 GroundPoint(Vector3 p)
    {
        if (surface is null)
        {
            return p;
        }

        float h = surface.HeightAt(p);
        return float.IsNaN(h) ? p : new Vector3(p.X, h, p.Z);
    }

    internal void Add(NavigationAgent agent)
    {
        if (agent.slot < 0)
        {
            agent.slot = agents.Count;
            agents.Add(agent);
        }
    }

    internal void Remove(NavigationAgent agent)
    {
        int i = agent.slot;
        if (i < 0 || i >= agents.Count || agents[i] != agent)
        {
            return;
        }

        // Swap with the last so removal stays cheap with hundreds of agents.
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].slot = i;
        agents.RemoveAt(last);
        agent.slot = -1;
    }

    internal void AddObstacle(NavigationObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle))
        {
            obstacles.Add(obstacle);
        }

        obstacle.seenVersion = obstacle.Transform.Version;
        obstaclesDirty = true;
    }

    internal void RemoveObstacle(NavigationObstacle obstacle)
    {
        if (obstacles.Remove(obstacle))
        {
            obstaclesDirty = true;
        }
    }

    private void Tick(float dt)
    {
        // A scene without agents never pays for a surface; doors moved meanwhile are carved once one arrives.
        if (agents.Count == 0)
        {
            return;
        }

        EnsureBuilt();
        frame++;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Transform.Version != o.seenVersion)
            {
                o.seenVersion = o.Transform.Version;
                obstaclesDirty = true;
            }
        }

        if (obstaclesDirty)
        {
            RefreshSurface();
        }

        if (surface is null || !(dt > 0f))
        {
            return;
        }

        float maxRadius = 0.1f;
        for (int i = 0; i < agents.Count; i++)
        {
            maxRadius = MathF.Max(maxRadius, agents[i].Radius);
        }

        hash.Begin(agents.Count, MathF.Max(2f * maxRadius, 0.5f));
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            hash.Add(p.X, p.Z, agents[i].Radius, agents[i].velocity.X, agents[i].velocity.Z);
        }

        // Moves may disable agents (a listener reacting to a transform); count the list as it was.
        int count = agents.Count;
        for (int i = 0; i < count && i < agents.Count; i++)
        {
            try
            {
                Move(agents[i], i, dt);
            }
            catch (Exception e)
            {
                Scene.Runtime.Log.Error($"{agents[i]} navigation failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void EnsureBuilt()
    {
        if (!built)
        {
            Build();
        }
    }

    private void RefreshSurface()
    {
        obstaclesDirty = false;
        if (surface is null)
        {
            return;
        }

        surface.ClearCarving();
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o.IsActiveAndEnabled)
            {
                continue;
            }

            // Only when a door moves or toggles, so the list it makes is no per-frame garbage.
            var colliders = o.SceneObject.GetComponentsInChildren<Collider>();
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.IsActiveAndEnabled && !c.IsTrigger)
                {
                    ObstacleCarver.Carve(surface, c, agentHeight);
                }
            }
        }

        surface.Refresh(stepHeight, maxSlope);
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].replan = true;
        }
    }

    private RadiusView ViewFor(float radius)
    {
        var s = surface!;
        var a = views[0]!;
        var b = views[1]!;
        if (a.Matches(radius, s.Version))
        {
            return a;
        }

        if (b.Matches(radius, s.Version))
        {
            return b;
        }

        // One radius in use is the common case, two at most; a stale view of the same radius is rebuilt in place.
        var slot = a.Radius == radius ? a : b.Radius == radius ? b : a.Version <= b.Version ? a : b;
        slot.Rebuild(s, radius);
        return slot;
    }

    /// <summary>
    /// A field leading to <paramref name="goalCell"/>: one already kept for that cell, or one for a goal
    /// within <see cref="ReuseDistance"/> from which <paramref name="goalPoint"/> is a straight walk
    /// (so a target moving a little does not cost a search), or a new search. The new search takes the
    /// field unused longest, but never one some agent used this frame while the pool can still grow:
    /// goals in use together each keep their field, so a crowd hunting a moving player beside a few
    /// agents stuck on their own ledges searches only when the player has moved on, not every frame.
    /// </summary>
    private DistanceField FieldFor(int goalCell, Vector3 goalPoint, RadiusView view)
    {
        var s = surface!;
        DistanceField? oldest = null;
        DistanceField? near = null;
        float nearDistance = float.PositiveInfinity;
        var goalCentre = s.Centre(goalCell);
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (f.Matches(goalCell, view.Radius, s.Version))
            {
                f.LastUsed = frame;
                return f;
            }

            if (f.Goal >= 0 && f.Radius == view.Radius && f.Version == s.Version)
            {
                float d = Flat(s.Centre(f.Goal) - goalCentre).Length();
                if (d <= ReuseDistance && d < nearDistance)
                {
                    nearDistance = d;
                    near = f;
                }
            }

            if (oldest is null || f.LastUsed < oldest.LastUsed)
            {
                oldest = f;
            }
        }

        if (near is not null && s.Walkable(s.Centre(near.Goal), goalPoint, view.Radius, 16))
        {
            near.LastUsed = frame;
            return near;
        }

        if ((oldest is null || oldest.LastUsed >= frame) && fields.Count < FieldCap)
        {
            // Every kept field serves a goal in use this frame: one more, made once and kept.
            oldest = new DistanceField(CellArrays.For(Scene.Runtime), fieldCells);
            fields.Add(oldest);
        }

        oldest!.Compute(s, view, goalCell, scratch!);
        oldest.LastUsed = frame;
        FieldSearches++;
        return oldest;
    }

    /// <summary>
    /// The cell nearest to <paramref name="point"/> where an agent of the radius can stand, in the
    /// connected part <paramref name="label"/> (any part when −1); −1 when there is none.
    /// </summary>
    private int NearestCell(Vector3 point, float radius, int label, int[]? known)
    {
        var s = surface!;
        var view = ViewFor(radius);
        var l = known ?? view.Labels;
        if (view.PartCount == 0)
        {
            // Nowhere is wide enough for this radius: nothing to search for, every frame.
            return -1;
        }

        int here = s.CellAt(point);
        if (here >= 0 && l[here] >= 0 && (label < 0 || l[here] == label))
        {
            return here;
        }

        // A small part (a crate top, a closed room) is cheaper to scan whole than to spiral out to from afar.
        if (label >= 0 && view.PartSize(label) <= SmallPart)
        {
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int i = view.PartStart[label]; i < view.PartStart[label + 1]; i++)
            {
                int c = view.PartCells[i];
                float d = Flat(s.Centre(c) - point).LengthSquared();
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }

            return best;
        }

        return Spiral(s, point, label, l);
    }

    private static int Spiral(WalkableSurface s, Vector3 point, int label, int[] l)
    {
        int cx = Math.Clamp(s.CellX(point.X), 0, s.Width - 1);
        int cz = Math.Clamp(s.CellZ(point.Z), 0, s.Depth - 1);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        int foundRing = -1;
        int maxRing = Math.Max(s.Width, s.Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // A cell found on ring r may be beaten by one up to r·√2 away on a later ring.
            if (foundRing >= 0 && ring > (foundRing * 1.42f) + 1)
            {
                break;
            }

            for (int z = cz - ring; z <= cz + ring; z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                int stepX = edgeRow ? 1 : Math.Max(1, 2 * ring);
                for (int x = cx - ring; x <= cx + ring; x += stepX)
                {
                    if (!s.InGrid(x, z))
                    {
                        continue;
                    }

                    int c = s.Index(x, z);
                    if (l[c] < 0 || (label >= 0 && l[c] != label))
                    {
                        continue;
                    }

                    var centre = s.Centre(c);
                    float d = Flat(centre - point).LengthSquared();
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = c;
                        if (foundRing < 0)
                        {
                            foundRing = ring;
                        }
                    }
                }
            }
        }

        return best;
    }

    /// <summary>The point of a cell nearest to <paramref name="target"/>, on the ground.</summary>
    private Vector3 PointIn(int cell, Vector3 target)
    {
        var s = surface!;
        var c = s.Centre(cell);
        // A point outside the cell is drawn just inside it, so it reads as that cell.
        float half = (s.CellSize * 0.5f) - 1e-3f;
        bool inside = s.CellAt(target) == cell;
        float x = inside ? target.X : Math.Clamp(target.X, c.X - half, c.X + half);
        float z = inside ? target.Z : Math.Clamp(target.Z, c.Z - half, c.Z + half);
        var p = new Vector3(x, c.Y, z);
        float h = s.HeightAt(p);
        return float.IsNaN(h) ? p with { Y = c.Y } : p with { Y = h };
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Plan(NavigationAgent a, int cell, RadiusView view)
    {
        var l = view.Labels;
        a.replan = false;
        a.planVersion = surface!.Version;
        a.steerFrame = -1;
        int label = cell >= 0 ? l[cell] : -1;
        // A crowd chasing one target sets the same destination each frame: plan it once for all of them.
        for (int i = 0; i < plans.Length; i++)
        {
            ref readonly var m = ref plans[i];
            if (m.Frame == frame && m.Destination == a.Destination && m.Label == label && m.View == view && m.Shared == ShareSearches && label >= 0
                && (m.Field?.Goal ?? -1) == m.FieldGoal)
            {
                a.goalCell = m.GoalCell;
                a.goalPoint = m.GoalPoint;
                a.field = m.Field;
                a.fieldGoal = m.FieldGoal;
                a.hasPath = a.goalCell >= 0;
                return;
            }
        }

        a.goalCell = label >= 0 ? NearestCell(a.Destination, a.Radius, label, l) : -1;
        a.hasPath = a.goalCell >= 0;
        if (!a.hasPath)
        {
            a.field = null;
            return;
        }

        a.goalPoint = PointIn(a.goalCell, a.Destination);
        a.field = ShareSearches ? FieldFor(a.goalCell, a.goalPoint, view) : null;
        a.fieldGoal = a.field?.Goal ?? -1;
        if (label >= 0)
        {
            plans[nextPlan] = new PlanMemo(frame, a.Destination, label, view, ShareSearches, a.goalCell, a.goalPoint, a.field, a.fieldGoal);
            nextPlan = (nextPlan + 1) % plans.Length;
        }
    }

    private readonly record struct PlanMemo(long Frame, Vector3 Destination, int Label, RadiusView? View, bool Shared, int GoalCell, Vector3 GoalPoint,
        DistanceField? Field, int FieldGoal);

    private void Move(NavigationAgent a, int index, float dt)
    {
        var s = surface!;
        var t = a.Transform;
        var pos = t.Position;
        if (float.IsNaN(a.yaw))
        {
            var f = t.Forward;
            a.yaw = MathF.Atan2(f.X, f.Z);
        }

        if (!a.bodyChecked)
        {
            a.bodyChecked = true;
            EnsureKinematicBody(a);
        }

        float radius = a.Radius;
        var view = ViewFor(radius);
        var l = view.Labels;
        int cell = s.CellAt(pos);
        // An agent pushed or spawned where it cannot stand finds its way from the nearest cell it can.
        int standCell = cell >= 0 && l[cell] >= 0 ? cell : NearestCell(pos, radius, -1, l);
        Vector3 target = pos;
        Vector3 look = Vector3.Zero;
        bool moving = false;
        if (a.hasDestination && standCell >= 0)
        {
            // A kept field may have been taken over for another goal (more goals in use than are kept).
            bool fieldLost = a.field is { } kept && kept.Goal != a.fieldGoal;
            if (a.replan || fieldLost || a.planVersion != s.Version || (a.goalCell >= 0 && l[a.goalCell] != l[standCell]))
            {
                Plan(a, standCell, view);
            }

            if (a.hasPath)
            {
                moving = Steer(a, pos, standCell, view, out target);
                look = Flat(a.goalPoint - pos);
            }
        }
        else if (a.hasDestination)
        {
            a.hasPath = false;
        }

        // Speed along the route: full speed, easing off so the agent comes to rest at its stopping distance.
        var desired = Vector3.Zero;
        if (moving)
        {
            float left = a.remaining - a.StoppingDistance;
            var to = Flat(target - pos);
            float toLength = to.Length();
            if (left > 1e-3f && toLength > 1e-5f)
            {
                float brake = MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.5f) * left);
                float speed = MathF.Min(a.Speed, brake);
                desired = to / toLength * speed;
            }
        }

        var v = a.velocity;
        var push = Separation(a, index, pos, dt, ref desired, ref v);
        var dv = desired - v;
        float maxDv = a.Acceleration * dt;
        float dvLength = dv.Length();
        if (dvLength > maxDv && dvLength > 0f)
        {
            dv *= maxDv / dvLength;
        }

        v += dv;
        // Never overshoot the stopping point in one frame.
        if (moving)
        {
            float left = MathF.Max(0f, a.remaining - a.StoppingDistance);
            float step = v.Length() * dt;
            if (step > left && step > 0f)
            {
                v *= left / step;
            }
        }
        else if (desired == Vector3.Zero && v.LengthSquared() < 1e-6f)
        {
            v = Vector3.Zero;
        }

        var moved = Slide(s, pos, (v * dt) + push, radius, out bool blockedX, out bool blockedZ);
        if (blockedX)
        {
            v.X = 0f;
        }

        if (blockedZ)
        {
            v.Z = 0f;
        }

        a.velocity = v;
        float ground = s.HeightAt(moved);
        if (!float.IsNaN(ground))
        {
            moved.Y = ground;
        }

        // Face where the agent walks; standing, face the goal (a chaser keeps its target in view).
        var face = v.LengthSquared() > 0.0025f ? v : look;
        float yaw = a.yaw;
        if (face.LengthSquared() > 1e-6f)
        {
            float want = MathF.Atan2(face.X, face.Z);
            float diff = WrapAngle(want - yaw);
            float maxTurn = a.AngularSpeed * MathF.PI / 180f * dt;
            yaw = WrapAngle(yaw + Math.Clamp(diff, -maxTurn, maxTurn));
        }

        if (moved != pos || yaw != a.yaw)
        {
            a.yaw = yaw;
            t.SetPositionAndRotation(moved, Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f));
        }
    }

    /// <summary>
    /// Chooses the point to head for this frame: the goal itself when the straight line to it is
    /// walkable, else the farthest of the next cells downhill on the route that the agent can walk to
    /// in a straight line. Updates the agent's remaining distance. False when there is nowhere to go.
    /// </summary>
    private bool Steer(NavigationAgent a, Vector3 pos, int cell, RadiusView view, out Vector3 target)
    {
        float radius = view.Radius;
        var s = surface!;
        target = a.goalPoint;
        float straight = Flat(a.goalPoint - pos).Length();
        // The line-of-sight tests are the costly part: each agent redoes them every few frames (spread
        // over the crowd), on a new plan, or when it reaches the point it was heading for.
        bool fresh = a.steerFrame < 0 || ((frame + a.slot) % SteerEvery) == 0 || Flat(a.steerTarget - pos).LengthSquared() < 0.0625f;
        if (cell == a.goalCell)
        {
            a.steerDirect = true;
        }
        else if (fresh || !ShareSearches)
        {
            a.steerDirect = straight <= MaxLineCells * s.CellSize && s.Walkable(pos, a.goalPoint, radius, MaxLineCells);
        }

        if (a.steerDirect)
        {
            a.steerFrame = frame;
            a.steerTarget = a.goalPoint;
            a.remaining = straight;
            return true;
        }

        if (!fresh && ShareSearches && a.field is { } kept && kept.Distance[cell] != DistanceField.Unreached)
        {
            a.remaining = (kept.Distance[cell] * s.CellSize / WalkableSurface.StraightCost) + Flat(a.goalPoint - s.Centre(kept.Goal)).Length();
            target = a.steerTarget;
            return true;
        }

        Span<int> chain = stackalloc int[ChainLength];
        Span<int> offsets = stackalloc int[8];
        s.StepOffsets(offsets);
        int length = 0;
        if (a.field is { } field)
        {
            int routeCost = field.Distance[cell];
            if (routeCost == DistanceField.Unreached)
            {
                a.hasPath = false;
                a.remaining = float.PositiveInfinity;
                return false;
            }

            // A field kept for a goal near this one ends a short straight walk from it.
            a.remaining = (routeCost * s.CellSize / WalkableSurface.StraightCost) + Flat(a.goalPoint - s.Centre(field.Goal)).Length();
            for (int c = cell; length < ChainLength;)
            {
                c = field.Downhill(view, c, offsets);
                if (c < 0)
                {
                    break;
                }

                chain[length++] = c;
            }
        }
        else
        {
            int count = search!.Find(s, view, cell, a.goalCell, ref a.path);
            PathSearches++;
            if (count < 0)
            {
                a.hasPath = false;
                a.remaining = float.PositiveInfinity;
                return false;
            }

            a.remaining = search.LastCost * s.CellSize / WalkableSurface.StraightCost;
            length = Math.Min(count, ChainLength);
            a.path.AsSpan(0, length).CopyTo(chain);
        }

        if (length == 0)
        {
            return true;
        }

        for (int k = length - 1; k >= 0; k--)
        {
            var p = s.Centre(chain[k]);
            if (k == 0 || s.Walkable(pos, p, radius, ChainLength * 2))
            {
                target = p;
                break;
            }
        }

        a.steerTarget = target;
        a.steerFrame = frame;
        return true;
    }

    /// <summary>
    /// How far crowding pushes an agent this frame: half of each overlap with a neighbour, limited in
    /// speed. The agent also stops walking into a neighbour it touches and steps round it to its right
    /// instead, so a crowd at a goal forms a ring rather than a pile and two agents meeting head-on pass.
    /// </summary>
    private Vector3 Separation(NavigationAgent a, int index, Vector3 pos, float dt, ref Vector3 desired, ref Vector3 v)
    {
        float r = a.Radius;
        // Look ahead by what the agent covers in a few frames, so it turns aside before it touches.
        float ahead = ContactMargin + (MathF.Max(a.Speed, v.Length()) * dt * 3f);
        int kx = hash.Key(pos.X);
        int kz = hash.Key(pos.Z);
        Span<int> visited = stackalloc int[9];
        int wedged = 0;
        int visitedCount = 0;
        float px = 0f, pz = 0f;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int slot = hash.Slot(kx + dx, kz + dz);
                if (visited[..visitedCount].Contains(slot))
                {
                    continue;
                }

                visited[visitedCount++] = slot;
                for (int j = hash.First(slot); j >= 0; j = hash.Next(j))
                {
                    if (j == index)
                    {
                        continue;
                    }

                    float ox = pos.X - hash.X(j);
                    float oz = pos.Z - hash.Z(j);
                    float min = r + hash.Radius(j);
                    float d2 = (ox * ox) + (oz * oz);
                    float aware = min + ahead;
                    if (d2 >= aware * aware)
                    {
                        continue;
                    }

                    float d = MathF.Sqrt(d2);
                    if (d > 1e-4f)
                    {
                        // Towards the neighbour: drop that part of the wish, more the closer it is, and turn it into a sidestep.
                        float nx = -ox / d;
                        float nz = -oz / d;
                        float weight = Math.Clamp(1f - ((d - min - ContactMargin) / (ahead - ContactMargin)), 0f, 1f);
                        // A neighbour walking on ahead leaves room at its own pace: a queue through a doorway keeps moving.
                        float leaving = MathF.Max(0f, (hash.VelocityX(j) * nx) + (hash.VelocityZ(j) * nz));
                        float into = ((desired.X * nx) + (desired.Z * nz) - leaving) * weight;
                        if (into > 0f)
                        {
                            bool closing = (hash.VelocityX(j) * nx) + (hash.VelocityZ(j) * nz) < -0.1f;
                            // Round one coming the other way, and round one standing in the way far from this
                            // agent's goal (an idle agent in a corridor). One standing near the goal is part of
                            // the crowd there: going round it would set the crowd circling for good, so wait.
                            float gx = hash.X(j) - a.goalPoint.X;
                            float gz = hash.Z(j) - a.goalPoint.Z;
                            float crowd = a.StoppingDistance + CrowdRadius;
                            bool inTheWay = a.hasDestination && a.hasPath && ((gx * gx) + (gz * gz)) > crowd * crowd;
                            if (weight >= 0.99f && !inTheWay)
                            {
                                wedged++;
                            }

                            float side = closing || inTheWay ? into * SidestepShare : 0f;
                            desired.X += (-nx * into) + (-nz * side);
                            desired.Z += (-nz * into) + (nx * side);
                        }

                        // Closing in: shed the speed into it at once, all of it on touching, whatever the acceleration.
                        float moving = ((v.X * nx) + (v.Z * nz) - leaving) * weight;
                        if (moving > 0f)
                        {
                            v.X -= nx * moving;
                            v.Z -= nz * moving;
                        }
                    }

                    if (d2 >= min * min)
                    {
                        continue;
                    }

                    if (d < 1e-4f)
                    {
                        // Two agents on the same spot part in a direction fixed by their order.
                        float angle = (index < j ? 0f : MathF.PI) + (Math.Min(index, j) * 0.618f);
                        ox = MathF.Cos(angle);
                        oz = MathF.Sin(angle);
                        d = 1f;
                    }

                    float overlap = (min - MathF.Sqrt(d2)) * 0.5f;
                    px += ox / d * overlap;
                    pz += oz / d * overlap;
                }
            }
        }

        // Pressed against two or more: taking out one contact's share turns the wish into the next, so
        // the agent would creep round the crowd for good. It stands instead.
        if (wedged >= 2)
        {
            desired = Vector3.Zero;
        }

        var push = new Vector3(px, 0f, pz);
        float limit = SeparationSpeed * dt;
        float length = push.Length();
        return length > limit ? push * (limit / length) : push;
    }

    /// <summary>
    /// Moves a point over the surface by <paramref name="delta"/> in steps shorter than half a cell,
    /// sliding along whatever the agent cannot step onto.
    /// </summary>
    private static Vector3 Slide(WalkableSurface s, Vector3 pos, Vector3 delta, float radius, out bool blockedX, out bool blockedZ)
    {
        blockedX = false;
        blockedZ = false;
        float length = MathF.Sqrt((delta.X * delta.X) + (delta.Z * delta.Z));
        if (length < 1e-7f)
        {
            return pos;
        }

        int steps = Math.Max(1, (int)MathF.Ceiling(length / (s.CellSize * 0.45f)));
        float sx = delta.X / steps;
        float sz = delta.Z / steps;
        for (int i = 0; i < steps; i++)
        {
            var next = new Vector3(pos.X + sx, pos.Y, pos.Z + sz);
            if (CanMove(s, pos, next, radius))
            {
                pos = next;
                continue;
            }

            var alongX = new Vector3(pos.X + sx, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, pos.Z + sz);
            if (sx != 0f && CanMove(s, pos, alongX, radius))
            {
                pos = alongX;
                blockedZ = true;
            }
            else if (sz != 0f && CanMove(s, pos, alongZ, radius))
            {
                pos = alongZ;
                blockedX = true;
            }
            else
            {
                blockedX = blockedZ = true;
                break;
            }
        }

        return pos;
    }

    private static bool CanMove(WalkableSurface s, Vector3 from, Vector3 to, float radius)
    {
        int a = s.CellAt(from);
        int b = s.CellAt(to);
        if (b < 0)
        {
            return false;
        }

        if (a == b)
        {
            return true;
        }

        if (a < 0)
        {
            return s.Passable(b, radius);
        }

        int dx = (b % s.Width) - (a % s.Width);
        int dz = (b / s.Width) - (a / s.Width);
        int dirX = dx > 0 ? WalkableSurface.East : WalkableSurface.West;
        int dirZ = dz > 0 ? WalkableSurface.North : WalkableSurface.South;
        if (dz == 0 && Math.Abs(dx) == 1)
        {
            return s.CanStep(a, dirX, radius);
        }

        if (dx == 0 && Math.Abs(dz) == 1)
        {
            return s.CanStep(a, dirZ, radius);
        }

        if (Math.Abs(dx) == 1 && Math.Abs(dz) == 1)
        {
            int viaX = s.Neighbour(a, dirX);
            int viaZ = s.Neighbour(a, dirZ);
            return (s.CanStep(a, dirX, radius) && s.CanStep(viaX, dirZ, radius))
                && (s.CanStep(a, dirZ, radius) && s.CanStep(viaZ, dirX, radius));
        }

        return false;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2f * MathF.PI;
        }

        while (a < -MathF.PI)
        {
            a += 2f * MathF.PI;
        }

        return a;
    }

    private static void EnsureKinematicBody(NavigationAgent a)
    {
        var obj = a.SceneObject;
        if (obj.GetComponent<Collider>() is not { IsTrigger: false } || a.GetComponentInParent<Rigidbody>() is not null)
        {
            return;
        }

        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    private void SetSetting(ref float target, float value, float min, float max, string what)
    {
        if (!float.IsFinite(value) || value < min || value > max)
        {
            Scene.Runtime.Log.Error($"Navigation: refused {what} {value} (allowed {min}..{max})");
            return;
        }

        if (built)
        {
            Scene.Runtime.Log.Error($"Navigation: {what} changed after the surface was built; it counts from the next Build()");
        }

        target = value;
    }
}
