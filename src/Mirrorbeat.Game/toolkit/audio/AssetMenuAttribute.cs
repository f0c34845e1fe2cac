namespace ZOQ;

/// <summary>
/// The menu entry under which an editor would offer to create this kind of asset. There is no
/// editor here; the text stays on the class so tools can list it, and assets are made in code.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetMenuAttribute : Attribute
{
    public AssetMenuAttribute(string menuName) => MenuName = menuName;

    public string MenuName { get; }
}
