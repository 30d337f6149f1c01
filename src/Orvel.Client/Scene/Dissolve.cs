using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>Feeds an animatable dissolve amount to the dissolve shader of its renderer's own material, only when it changes.</summary>
/// <remarks>On a renderer whose material uses another shader it does nothing. A rate of 0 is not sent until it has been something else.</remarks>
public sealed class Dissolve : Component
{
    public const string SHADER = "__Quor__/场景面片_无光照_溶解";
    public const string DISSOLVE_RATE = "_DissolveRate";

    /// <summary>0 (whole) to 1 (gone).</summary>
    public float dissolveRate;

    private Material? _material;
    private string? _shader;
    private float _lastDissolveRate;

    protected override void OnFirstFrame()
    {
        _material = GetComponent<Renderer>()?.Material;
        if (_material?.ShaderName == SHADER)
        {
            _shader = _material.ShaderName;
        }
    }

    protected override void OnFrame()
    {
        if (_shader is null || _material is null || dissolveRate == _lastDissolveRate)
        {
            return;
        }

        _material.SetFloat(DISSOLVE_RATE, dissolveRate);
        _lastDissolveRate = dissolveRate;
    }
}
