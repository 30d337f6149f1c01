/*
 * Computes a square table of Gaussian weights, scales it to a sum of one and passes it to a blur
 * material placed on the image. OnEnabled makes the material before it calls UpdateMaterial, and
 * OnDisabled takes it off the image.
 */
using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Blurs the image on its object with a normalised Gaussian kernel that a shader applies.</summary>
public sealed class UIImageGaussianBlur : Component
{
    public const string SHADER_NAME = "UI/ImageGaussianBlur";
    public const string WEIGHTS = "_Weight";
    public const string PARAMETERS = "_GaussianParam";
    public const int MAX_KERNEL = 9;

    public int KernelSize = 7;

    public float BlurSigma = 1f;

    public float BlurSize = 1f;

    public Image? image;

    [Orvel.Engine.Content.NotAuthored]
    public float[] GaussianWeights = new float[MAX_KERNEL * MAX_KERNEL];

    private Material? _material;

    public Material? Material => _material;

    /// <summary>
    /// The two-dimensional normal density, with 6.2831855 as 2π. For sigma 1 it gives about 0.159
    /// at the centre and 0.097 one step away.
    /// </summary>
    public static float NormalDistribution(float u, float v, float sigma) =>
        MathF.Exp(-((u * u) + (v * v)) / (2 * sigma * sigma)) / (6.2831855f * sigma * sigma);

    /// <summary>Recomputes the weights and hands them to the material; call it after changing the settings.</summary>
    public void UpdateMaterial()
    {
        // Written as a negated comparison so that a NaN sigma is refused too. A refusal keeps the
        // previous weights.
        if (KernelSize is < 1 or > MAX_KERNEL || KernelSize % 2 == 0 || !(BlurSigma > 0))
        {
            // An even, oversized or empty kernel would run past the 81 weights or divide by zero.
            Engine.Log.Warning($"UIImageGaussianBlur on {Name}: kernel size {KernelSize} must be odd from 1 to {MAX_KERNEL} and sigma {BlurSigma} above zero");
            return;
        }

        Array.Clear(GaussianWeights);
        // Size 7 gives h = 3, so u and v run from -3 to 3 and fill the first 49 places; the rest
        // stay zero after the clear.
        var h = KernelSize / 2;
        var sum = 0f;
        var index = 0;
        for (var u = -h; u <= h; u++)
        {
            for (var v = -h; v <= h; v++)
            {
                var weight = NormalDistribution(u, v, BlurSigma);
                GaussianWeights[index++] = weight;
                sum += weight;
            }
        }

        // The sampled weights do not add up to exactly one, and unscaled they would change the
        // image's brightness. A kernel of size 1 ends as the single weight 1.
        for (var i = 0; i < KernelSize * KernelSize; i++)
        {
            GaussianWeights[i] /= sum;
        }

        // Before the first enable there is no material, so only the array is updated; OnEnabled
        // calls this method again.
        _material?.SetFloatArray(WEIGHTS, GaussianWeights);
        _material?.SetVector(PARAMETERS, new Vector4(KernelSize, h, BlurSize, 0));
    }

    protected override void OnEnabled()
    {
        image = GetComponent<Image>();
        _material = new Material(SHADER_NAME) { Name = $"{Name} blur" };
        if (image is not null)
        {
            image.Material = _material;
        }

        UpdateMaterial();
    }

    protected override void OnDisabled()
    {
        if (image is not null)
        {
            image.Material = null;
        }
    }
}
