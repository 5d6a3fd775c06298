using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

public static class Controls
{
    /// <summary>The label of a control: the first text label on its object or among its descendants, depth first.</summary>
    public static Label? LabelOf(GameObject obj) => obj.GetComponentInChildren<Label>();

    public static Label? LabelOf(Component c) => LabelOf(c.GameObject);
}
