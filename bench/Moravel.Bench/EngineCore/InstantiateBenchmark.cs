/*
 * Times copying a template object tree whose components refer to each other. Setup registers a
 * builder under a path and loads the template once, so building it is not timed. Run makes ten
 * copies, marks each for destruction and steps one frame, whose cost is shared among the ten
 * operations.
 */
using Moravel.Engine;
using Moravel.Engine.Hosting;

namespace Moravel.Bench.EngineCore;

/// <summary>Instancing a 20-object template with wired components, then destroying it at the frame's end.</summary>
public sealed class InstantiateBenchmark : IBenchmark
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    public string Name => "instantiate-template";

    public string Description => "copy a 20-object, 40-component template into the scene (destroyed each frame)";

    public int OperationsPerRun => 10;

    private sealed class Row : Component
    {
        public SceneObject? Icon;
        public List<Row> Neighbours = new();
        public int[] Numbers = [1, 2, 3];
    }

    private sealed class Label : Component
    {
        public string Text = "label";
    }

    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Resources.RegisterTemplate("Prefabs/Bench/List", root =>
        {
            var rows = new List<Row>();
            for (var i = 0; i < 19; i++)
            {
                // Nineteen rows and the root make 20 objects; two components on each make 40.
                var row = root.World.CreateObject("row" + i, root);
                var r = row.AddComponent<Row>();
                row.AddComponent<Label>();
                r.Icon = row;
                rows.Add(r);
            }
            // The rows share one list that holds them all, so the copier meets cycles and a shared
            // reference.
            foreach (var r in rows) r.Neighbours = rows;
            root.AddComponent<Label>();
            root.AddComponent<Label>();
        });
        _template = _host.Engine.Resources.LoadTemplate("Prefabs/Bench/List")!;
    }

    public void Run()
    {
        // The count must equal OperationsPerRun, by which the harness divides the time.
        for (var i = 0; i < 10; i++) _host.Engine.Resources.Instantiate(_template).Destroy();
        _host.Step();
    }
}
