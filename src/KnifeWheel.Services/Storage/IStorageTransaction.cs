namespace KnifeWheel.Services.Storage;

/// <summary>A transaction of one <see cref="IStorageConnection"/>; disposing it uncommitted rolls it back.</summary>
public interface IStorageTransaction : IDisposable
{
    void Commit();
}
