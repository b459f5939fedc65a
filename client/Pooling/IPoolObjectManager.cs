namespace Quillmark.Pooling;

/// <summary>The pool of one registered type.</summary>
public interface IPoolObjectManager
{
    T Get<T>() where T : IPoolableObject;

    void Return<T>(T poolableObject) where T : IPoolableObject;

    bool Any();
}
