namespace Zavo.Engine.Resources;

/// <summary>A loaded piece of content (text, template, image...) from built-in resources or a bundle.</summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The object's name: the file name without extension, or the name its bundle gives it.</summary>
    public string Name { get; }

    /// <summary>True once the bundle it came from was unloaded together with its loaded objects.</summary>
    public bool IsReleased { get; private set; }

    public override string ToString() => Name;

    internal void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        OnReleased();
    }

    /// <summary>Frees what the asset holds (a texture, for example); called once.</summary>
    protected virtual void OnReleased()
    {
    }

    /// <summary>Refuses use of a released asset.</summary>
    protected void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);
}
