/*
 * Holds a line colour and two node lists, both starting empty.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public class Path_maker : Behaviour
{
    public Color line_color = Color.White;
    public List<SceneObject> nodes = new();
    public List<SceneObject> optimized_list_of_nodes = new();
}
