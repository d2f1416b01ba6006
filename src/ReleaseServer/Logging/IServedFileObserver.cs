namespace Zavo.ReleaseServer.Logging;

/// <summary>Told by the request log of every GET whose body ran to the served file's last byte.</summary>
public interface IServedFileObserver
{
    /// <summary>Called once per such request, after its last byte was written; must return quickly.</summary>
    void Completed(ServedFile file);
}
