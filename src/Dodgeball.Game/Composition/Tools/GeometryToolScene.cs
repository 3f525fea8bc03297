/*
 * Shows what the mesh generators and the tile grids produce, in a scene built wholly in code.
 * Install registers Compose, which sets up fog, camera, light and ground, then calls BuildRoad,
 * BuildSteps and BuildGrids in turn and writes their numbers on a tool canvas. Road and steps each
 * fill a SingleMeshGenerator and finalize it under one shared parent. BuildGrids links two grids
 * to each other before it makes the tile objects. The walker starts last, when it has the tiles,
 * their materials and its status line.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Data;
using Dodgeball.Geometry.Meshes;
using Dodgeball.Geometry.Tiles;

namespace Dodgeball.Composition.Tools;

/// <summary>
/// The geometry tool scene: a ribbon road along a winding polyline with dashes down its middle,
/// steps built from extruded quads in the predicted mode, and two tile grids side by side whose
/// neighbour links a walking light shows, with the generators' and grids' numbers on the panel.
/// </summary>
public static class GeometryToolScene
{
    public const string Name = "geometry";
    /// <summary>
    /// Sets both the smoothness of the road and the number of dashes: every second segment carries
    /// one, so 28 segments give 14.
    /// </summary>
    public const int RoadSegments = 28;
    /// <summary>
    /// Must be at least 2, because BuildSteps divides by StepCount - 1 to blend the colours.
    /// </summary>
    public const int StepCount = 5;
    public const int GridSize = 4;

    private static readonly Color _sky = Color.FromHex("#9AD4F5");

    public static void Install(Application app) => app.Scenes.RegisterComposer(Name, Compose);

    public static void Compose(Scene scene)
    {
        var rendering = Application.Current.Rendering;
        rendering.FogEnabled = true;
        rendering.FogColor = _sky;
        // Fog begins 30 units from the camera and is full at 60. It has the sky's colour, so the
        // far ground fades into the background instead of ending at an edge.
        rendering.FogStart = 30f;
        rendering.FogEnd = 60f;
        rendering.AmbientColor = new Color(0.5f, 0.52f, 0.6f, 1f);

        // A tool scene is a developer's view: the grids' outlines show.
        var options = new GameObject("Options").AddComponent<Options>();
        options.isShowEditorDebug = true;
        // Called after the flag is set and before the grids are built, so that both find the debug
        // view already chosen.
        options.Init();

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = _sky;
        camera.FarClipPlane = 200f;
        cameraObject.Transform.Position = new Vector3(0f, 18f, -13.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 1.6f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 0.8f;
        sun.Color = Color.FromHex("#FFF4E0");
        sun.Transform.Rotation = QuaternionMath.Euler(58f, -32f, 0f);

        var ground = new GameObject("Ground");
        // With a box of unit size the top lies at -0.2 + 0.4 / 2 = 0, so the road at height 0.02
        // sits just above it and does not flicker against it.
        ground.Transform.Position = new Vector3(0f, -0.2f, 6f);
        ground.Transform.LocalScale = new Vector3(60f, 0.4f, 60f);
        ground.AddComponent<MeshRenderer>().Mesh = Primitives.Box;
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Ground", Color.FromHex("#86C98A"));

        var shown = new GameObject("Generated");
        var road = BuildRoad(shown.Transform);
        var steps = BuildSteps(shown.Transform);
        var (walker, links, first) = BuildGrids();

        var canvas = ToolCanvas.Create("GEOMETRY TOOLS", "ribbon · extruded quads · tile grids and links", 300f);
        canvas.Line(0, "Road: " + RoadSegments + " segments, " + road.Triangles + " triangles, " + road.Vertices + " vertices, uv x" + road.Repeats);
        canvas.Line(1, "Steps: " + StepCount + " extruded quads, " + steps.PredictedTriangles + " triangles predicted");
        canvas.Line(2, "Grids: 2 x " + GridSize + "x" + GridSize + " tiles, " + links + " neighbour links");
        // The walker gets its text line before Begin, so that it has somewhere to report from its
        // first tile on.
        walker.Status = canvas.Line(3, "", 34f, ToolCanvas.Accent);
        walker.Begin(first);
    }

    /// <summary>
    /// Returns the triangle and vertex counts of the road alone, without the dashes, and the whole
    /// texture repeats along it.
    /// </summary>
    private static (int Triangles, int Vertices, int Repeats) BuildRoad(Transform parent)
    {
        var asphalt = new Material("Road", Color.White);
        var gen = new SingleMeshGenerator("Road", asphalt, 0) { IsUsingVertexColor = true };
        var elements = new List<LineElement>();
        var warm = Color.FromHex("#FF6F61");
        var gold = Color.FromHex("#FFD23F");
        var previous = RoadPoint(0f);
        var length = 0f;
        for (var i = 1; i <= RoadSegments; i++)
        {
            var next = RoadPoint((float)i / RoadSegments);
            // Each element starts where the one before ended, so the ribbon has no gaps. The blend
            // runs from 1/28 on the first segment to exactly gold on the last.
            elements.Add(new LineElement(previous, next, 1.7f, Color.Lerp(warm, gold, (float)i / RoadSegments)));
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        const float UvScale = 0.25f;
        gen.DrawLine(elements, UvScale);
        // Both counts are read before FinalizeMesh, so they do not depend on what it does with the
        // generator's buffers.
        var triangles = gen.TriangleCount;
        var vertices = gen.newVertices.Count;
        gen.FinalizeMesh(parent, true);

        // Dashes down the middle: one short ribbon each, lifted off the road.
        var paint = new SingleMeshGenerator("Road dashes", new Material("Paint", Color.White), 1);
        // One list serves all the dashes: it is cleared and refilled for each, which holds only
        // while DrawLine is done with the list when it returns.
        var dash = new List<LineElement>(1);
        for (var i = 0; i < RoadSegments; i += 2)
        {
            // A dash covers the middle 60 percent of its segment: for i = 2 it runs from 2.2/28 to
            // 2.8/28 of the road. With every second segment left bare, the gap between dashes is
            // 1.4 segments.
            var a = RoadPoint((i + 0.2f) / RoadSegments) + new Vector3(0f, 0.01f, 0f);
            var b = RoadPoint((i + 0.8f) / RoadSegments) + new Vector3(0f, 0.01f, 0f);
            dash.Clear();
            dash.Add(new LineElement(a, b, 0.14f, Color.White));
            paint.DrawLine(dash, 1f);
        }
        paint.FinalizeMesh(parent, true);
        // Rounds down to whole repeats but shows at least 1: a road 14 units long gives 14 * 0.25
        // = 3.5, shown as 3.
        return (triangles, vertices, (int)MathF.Max(1f, MathF.Floor(length * UvScale)));
    }

    /// <summary>A winding road from near the grids to the back of the scene.</summary>
    private static Vector3 RoadPoint(float t) =>
        new(1.6f + 2.6f * MathF.Sin(t * MathF.PI * 1.6f), 0.02f, 2.6f + t * 11f);

    /// <summary>
    /// Returns the generator, not the mesh, because the panel reads its PredictedTriangles.
    /// </summary>
    private static SingleMeshGenerator BuildSteps(Transform parent)
    {
        var gen = new SingleMeshGenerator("Steps", new Material("Stone", Color.White), 0) { IsUsingVertexColor = true };
        // Each extruded quad is a top and four sides of two triangles.
        gen.SetupWithPredictedTriangles(StepCount * 10);
        var blue = Color.FromHex("#5B7FDB");
        var pale = Color.FromHex("#C9D6F5");
        for (var i = 0; i < StepCount; i++)
        {
            // Heights climb from 0.35 to 1.75. The same value is passed below as the depth of the
            // quad, so the sides of each step are as long as the step is high.
            var height = 0.35f * (i + 1);
            // Each step is 0.8 deep and starts where the last ended: the first spans z 3.2 to 4.0,
            // the fifth 6.4 to 7.2.
            var z0 = 3.2f + i * 0.8f;
            var z1 = z0 + 0.8f;
            const float X0 = -5.2f;
            const float X1 = -2.6f;
            var c = Color.Lerp(blue, pale, i / (float)(StepCount - 1));
            // Corners in the order whose cross product points up.
            gen.addQuadWithDepth(
                new VertexInfo(new Vector3(X1, height, z0), Vector3.UnitY, Vector3.UnitX, c, new Vector2(1f, 0f)),
                new VertexInfo(new Vector3(X0, height, z0), Vector3.UnitY, Vector3.UnitX, c, new Vector2(0f, 0f)),
                new VertexInfo(new Vector3(X0, height, z1), Vector3.UnitY, Vector3.UnitX, c, new Vector2(0f, 1f)),
                new VertexInfo(new Vector3(X1, height, z1), Vector3.UnitY, Vector3.UnitX, c, new Vector2(1f, 1f)),
                height, 1f);
        }
        gen.FinalizeMesh(parent, true);
        return gen;
    }

    private static (NeighbourWalker Walker, int Links, BaseTile First) BuildGrids()
    {
        // Tiles are 0.9 wide on cells of size 1, which leaves a gap of 0.1 between neighbours.
        var tileMesh = Primitives.CreateBox(new Vector3(0.9f, 0.9f, 0.08f));
        var left = Grid("Left", new Vector3(-2.3f, 0.05f, -2.4f));
        var right = Grid("Right", new Vector3(2.3f, 0.05f, -2.4f));
        // Both grids must exist before either is linked, since each one's ring names the other.
        left.SetNeighbours(Ring(left, right));
        right.SetNeighbours(Ring(right, left));

        var walkerObject = new GameObject("Neighbour walker");
        var walker = walkerObject.AddComponent<NeighbourWalker>();
        var links = 0;
        foreach (var grid in new[] { left, right })
        {
            foreach (var tile in grid.allTiles)
            {
                var obj = new GameObject("Tile " + tile.InfoShort);
                obj.Transform.SetParent(grid.Transform, false);
                obj.Transform.LocalPosition = tile.PosLocalCenter;
                // Each tile has a material of its own, so that recolouring one leaves the others
                // as they are.
                var material = new Material("Tile", NeighbourWalker.TileColor);
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.Mesh = tileMesh;
                renderer.SharedMaterial = material;
                walker.Add(tile, material);
                // Links are counted from each tile's side, so two tiles that list each other add
                // 2. Empty neighbour slots are skipped.
                foreach (var n in tile.allTilesNeighbours)
                    if (n != null)
                        links++;
            }
        }
        // On the east edge of the left grid, so its neighbours reach across the border at once.
        return (walker, links, left.GetTile(GridSize - 1, 1)!);
    }

    private static GridOfTiles Grid(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        // The grid's plane is its local XY: lay it flat with local Y pointing north.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The grid lies on the turned object, and the tiles are parented to it, so their local
        // centres in the XY plane come out flat on the ground.
        var grid = obj.AddComponent<GridOfTiles>();
        grid.Init<BaseTile>(GridSize, GridSize, Vector2.One, true);
        return grid;
    }

    /// <summary>East and west lead into the other grid, north and south wrap within this one.</summary>
    private static GridOfTiles?[] Ring(GridOfTiles self, GridOfTiles other)
    {
        // Indexed by the number of the direction. Eight slots are filled below; the one left over
        // stays null.
        var grids = new GridOfTiles?[9];
        grids[(int)EnumDirection.North] = self;
        grids[(int)EnumDirection.South] = self;
        // With just two grids, the other one lies both to the east and to the west, so a walk that
        // keeps going east comes back to where it began. Diagonals cross over as well.
        foreach (var d in new[] { EnumDirection.East, EnumDirection.West, EnumDirection.NorthEast, EnumDirection.SouthEast, EnumDirection.SouthWest, EnumDirection.NorthWest })
            grids[(int)d] = other;
        return grids;
    }
}
