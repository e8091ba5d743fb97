namespace Platform.Rendering;

/// <summary>
/// Named temporary render targets. A name holds one texture from the pool until it is released or
/// until the scope that took it ends: each camera, and each camera stack, is a scope. Scopes nest
/// (a camera rendered while another begins): a name taken in an inner scope hides the same name of
/// an outer one until the inner scope ends. Names taken outside any camera end with the frame.
/// </summary>
internal sealed class TemporaryTargets
{
    private readonly List<Dictionary<int, RenderTexture>> _scopes = [[]];

    public int Count => _scopes.Sum(s => s.Count);

    public RenderTexture? Find(int nameId)
    {
        for (int i = _scopes.Count - 1; i >= 0; i--)
        {
            if (_scopes[i].TryGetValue(nameId, out var texture))
                return texture;
        }

        return null;
    }

    public RenderTexture Get(int nameId, RenderTextureDescriptor descriptor, FilterMode filterMode)
    {
        var scope = _scopes[^1];
        if (scope.TryGetValue(nameId, out var held))
        {
            if (held.Descriptor == descriptor)
            {
                held.FilterMode = filterMode;
                return held;
            }

            scope.Remove(nameId);
            TemporaryTexturePool.Shared.Release(held);
        }

        var texture = TemporaryTexturePool.Shared.Get(descriptor, filterMode);
        texture.Name = ShaderPropertyIds.ToName(nameId);
        scope[nameId] = texture;
        return texture;
    }

    /// <summary>Releases the innermost texture held under the name; an unknown name does nothing.</summary>
    public void Release(int nameId)
    {
        for (int i = _scopes.Count - 1; i >= 0; i--)
        {
            if (_scopes[i].Remove(nameId, out var texture))
            {
                TemporaryTexturePool.Shared.Release(texture);
                return;
            }
        }
    }

    public void BeginScope() => _scopes.Add([]);

    /// <summary>Releases what the innermost scope still holds; the outermost scope is only emptied.</summary>
    public void EndScope()
    {
        var scope = _scopes[^1];
        foreach (var texture in scope.Values)
            TemporaryTexturePool.Shared.Release(texture);
        scope.Clear();
        if (_scopes.Count > 1)
            _scopes.RemoveAt(_scopes.Count - 1);
    }
}
