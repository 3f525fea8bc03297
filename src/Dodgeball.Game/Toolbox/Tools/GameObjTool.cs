using System.Text;
using Dodgeball.Engine.Core;
using Dodgeball.Frame.Data;

namespace Dodgeball.Toolbox.Tools;

/// <summary>Scene-node helpers.</summary>
public static class GameObjTool
{
    /// <summary>"/Root/Child/Node": the scene path of a node (see <see cref="Tools.GetPath(Transform)"/>).</summary>
    public static string GetPath(Transform node) => Tools.GetPath(node);

    public static string GetPath(GameObject node) => Tools.GetPath(node.Transform);

    /// <summary>"Node/Parent/Root": the names from the node up to the root, the node first.</summary>
    public static string ParentFullName(Transform node)
    {
        var sb = new StringBuilder(node.GameObject.Name);
        for (var p = node.Parent; p != null; p = p.Parent)
            sb.Append('/').Append(p.GameObject.Name);
        return sb.ToString();
    }

    public static string ParentFullName(GameObject node) => ParentFullName(node.Transform);

    /// <summary>
    /// Puts an object under a canvas node keeping its world placement, or, without one, under the
    /// root of special effects keeping its local placement.
    /// </summary>
    public static void AnchorRectTrsfmToCanvas(Transform objToAnchor, Transform? tsfmChildOfCanvas)
    {
        if (tsfmChildOfCanvas != null)
            objToAnchor.SetParent(tsfmChildOfCanvas, true);
        else
            objToAnchor.SetParent(CoreData.Instance?.rootSpecialEffects, false);
    }
}
