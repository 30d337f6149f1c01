using System.Globalization;
using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Lua;

public static partial class L2U
{
    public const string DAMAGE_TEMPLATE = "Assets/Art/UI/Prefab/Battle/BattleNormalDamage.prefab";

    /// <summary>The popup animator's state that pops, rises and fades the number.</summary>
    public const string DAMAGE_STATE = "BattleDamageNormal";

    /// <summary>Seconds of game time a damage number stays before it is removed.</summary>
    public const float DAMAGE_LIFETIME = 5f;

    /// <summary>Shows <paramref name="number"/> over <paramref name="target"/> in a colour given on a 0–255 scale.</summary>
    /// <exception cref="InvalidOperationException">
    /// The popup template, its text, its animator (or the animator's "BattleDamageNormal" state) or the main camera is
    /// missing; no popup is left behind then.
    /// </exception>
    public static SceneObject ShowDamageNumber(SceneObject target, int number, float r, float g, float b)
    {
        ArgumentNullException.ThrowIfNull(target);
        var engine = ClientContext.Current.Engine;
        var template = engine.Assets.Load<Template>(DAMAGE_TEMPLATE)
            ?? throw new InvalidOperationException($"ShowDamageNumber: there is no template '{DAMAGE_TEMPLATE}'");
        var canvas = TimelineCanvas.canvas;
        var popup = engine.Instantiate(template, canvas.Node);
        try
        {
            Pose(popup, target, number, r, g, b);
        }
        catch
        {
            popup.Destroy();
            throw;
        }

        // The engine's delayed destruction skips a popup that someone destroyed earlier.
        popup.Destroy(DAMAGE_LIFETIME);
        return popup;
    }

    private static void Pose(SceneObject popup, SceneObject target, int number, float r, float g, float b)
    {
        var text = popup.GetComponentInChildren<TextLabel>()
            ?? throw new InvalidOperationException($"ShowDamageNumber: '{DAMAGE_TEMPLATE}' has no text");
        var animator = popup.GetComponentInChildren<Animator>()
            ?? throw new InvalidOperationException($"ShowDamageNumber: '{DAMAGE_TEMPLATE}' has no animator");
        text.Text = number.ToString(CultureInfo.InvariantCulture);
        text.Color = new Color(r / 255f, g / 255f, b / 255f, 1f);

        var camera = Camera.FindMain(popup.Engine) ?? throw new InvalidOperationException("ShowDamageNumber: there is no main camera");
        TimelineCanvas.PlaceOver(popup.GetOrAddComponent<RectNode>(), target, camera);

        if (!animator.Play(DAMAGE_STATE))
        {
            throw new InvalidOperationException($"ShowDamageNumber: the animator of '{DAMAGE_TEMPLATE}' has no state '{DAMAGE_STATE}'");
        }
    }
}
