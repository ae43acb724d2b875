/*
 * Gathers the keys by which the tree screen's pictures, prefabs and panels are looked up. Each
 * string has to match its resource's registered name exactly, folder prefix included, because the
 * compiler cannot check it.
 */
using MoneyTree.TreeScreen.Tasks;

namespace MoneyTree.TreeScreen;

/// <summary>Resource paths of the tree screen.</summary>
public static class ResPath
{
    public const string TreeCount = "Tree/tree";
    public const string TreeNode = "Prefabs/TreeNode";
    public const string AddText = "Prefabs/AddText";
    public const string ShowLevelUp = "Prefabs/ShowLevelUp";
    public const string SceneTaskItem = "Prefabs/SceneTaskItem";
    public const string OffLineMoney = "Panel/OffLineMoney";
    public const string SetPanel = "Prefabs/SetPanel";
    public const string ShowThemePanel = "Panel/ShowThemePanel";
    public const string FirstShowThemePanel = "Panel/FirstShowThemePanel";
    public const string Appraise = "Prefabs/Appraise";
}
