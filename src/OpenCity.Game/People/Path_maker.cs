using OpenCity.Engine;

namespace OpenCity.Game.People;

/// <summary>A closed waypoint path: its nodes are the objects below it, in hierarchy order.</summary>
internal class Path_maker : Behaviour
{
    public Color line_color = Color.White;
    public List<SceneObject> nodes = new();
    public List<SceneObject> optimized_list_of_nodes = new();

    protected override void Awake() => Collect(optimized_list_of_nodes);

    protected override void Start() => Collect(optimized_list_of_nodes);

    /// <summary>Every object below the path, a parent before its children, siblings in order; the path itself left out.</summary>
    public void Collect(List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) Add(Transform.GetChild(i), into);
    }

    private static void Add(Transform t, List<SceneObject> into)
    {
        into.Add(t.Object);
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), into);
    }

    /// <summary>
    /// The debug drawing of the path (the scene builder's view of it): a line from each node to the one before it, a closing line from the last node to the first,
    /// and a wire sphere of radius 0.3 at each node. Rebuilds <see cref="nodes"/>; play is unaffected.
    /// </summary>
    public void DrawGizmos(Action<System.Numerics.Vector3, System.Numerics.Vector3, Color> line, Action<System.Numerics.Vector3, float, Color> sphere)
    {
        Collect(nodes);
        for (int i = 0; i < nodes.Count; i++)
        {
            var p = nodes[i].Transform.Position;
            if (i > 0) line(nodes[i - 1].Transform.Position, p, line_color);
            else if (nodes.Count >= 2) line(nodes[^1].Transform.Position, p, line_color);
            sphere(p, 0.3f, line_color);
        }
    }
}
