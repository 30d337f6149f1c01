/*
 * Draws a camera's live renderers through raylib: solid ones as they are met, then see-through
 * ones sorted and with depth writes off. `Draw` picks the path by kind; meshes go out through
 * `RL.DrawMesh` with a raylib material cached per shader name, while sprites, lines and particles
 * fill rlgl's batch. The light arrays are filled once per `DrawRenderers` call and uploaded again
 * for each mesh, so `GatherLights` has to run first. Batched vertices are drawn with the GL state
 * in force when they are flushed, so the batch is flushed before that state changes.
 */
using System.Numerics;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Material map slots 1 to 6 carry a mesh's other textures; 7 to 9 are cube maps to raylib.</summary>
    private const int TEXTURE_SLOTS = 7;

    /// <summary>
    /// Keyed by shader name, so meshes whose materials name the same shader share one entry, and
    /// `DrawMesh` has to overwrite its maps on every draw.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Material> _materials = new(StringComparer.Ordinal);
    /// <summary>
    /// Keywords met so far, by shader id. A name stays after it is disabled, which is how
    /// `SetKeywords` knows to send a 0 for it.
    /// </summary>
    private readonly Dictionary<uint, HashSet<string>> _shaderKeywords = [];
    private readonly List<Renderer> _transparent = [];
    /// <summary>
    /// The light arrays run in parallel: index i is the same light in all of them. Entries from
    /// `_lightCount` upward may be left over from an earlier gather.
    /// </summary>
    private readonly int[] _lightTypes = new int[ShaderSources.MAX_LIGHTS];
    private readonly Vector3[] _lightPositions = new Vector3[ShaderSources.MAX_LIGHTS];
    private readonly Vector3[] _lightDirections = new Vector3[ShaderSources.MAX_LIGHTS];
    private readonly Vector4[] _lightColors = new Vector4[ShaderSources.MAX_LIGHTS];
    private readonly float[] _lightRanges = new float[ShaderSources.MAX_LIGHTS];
    private readonly float[] _lightCos = new float[ShaderSources.MAX_LIGHTS];
    private int _lightCount;
    /// <summary>
    /// Read by `FarToNear` while it sorts, so it must hold the current camera's position before the
    /// sort starts.
    /// </summary>
    private Vector3 _eye;
    private Comparison<Renderer>? _farToNearCache;

    /// <summary>
    /// The delegate captures this renderer, not a position, so one cached instance serves every
    /// camera and sorting allocates no new one.
    /// </summary>
    private Comparison<Renderer> FarToNear => _farToNearCache ??= (a, b) =>
    {
        // Queue decides first, then sorting order, then distance. A renderer without a material
        // counts as queue 3000.
        var order = (a.SharedMaterial?.RenderQueue ?? 3000).CompareTo(b.SharedMaterial?.RenderQueue ?? 3000);
        order = order != 0 ? order : a.SortingOrder.CompareTo(b.SortingOrder);
        // The operands are swapped to put the farther one first: with a 2 units away and b 5, this
        // compares 25 with 4, and the positive result places a after b. Squared distances sort the
        // same as real ones and save the roots.
        return order != 0 ? order : Vector3.DistanceSquared(b.Node.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Node.Position, _eye));
    };

    /// <summary>raylib's 1 × 1 white texture, for untextured drawing.</summary>
    private static Raylib_cs.Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawRenderers(Camera camera)
    {
        GatherLights();
        _transparent.Clear();
        var renderers = _engine.Rendering().Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsLive || !camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }

            // A missing material makes the comparison false, so a mesh without one is solid.
            // Sprites, lines and particles are deferred whatever their queue; one with queue 2000
            // simply sorts ahead of those at 3000.
            if (renderer.SharedMaterial?.RenderQueue >= 3000 || renderer is SpriteRenderer or LineRenderer or ParticleSystemRenderer)
            {
                _transparent.Add(renderer);
                continue;
            }

            Draw(renderer, camera);
        }

        // See-through things draw last, far to near, without writing depth.
        _eye = camera.Node.Position;
        _transparent.Sort(FarToNear);
        // Flushes what is already batched while depth writes are still on; otherwise those
        // vertices would be drawn under the new mask.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var renderer in _transparent)
        {
            Draw(renderer, camera);
        }

        // The last renderer may have been a particle system, whose blend mode and disabled culling
        // would otherwise leak into later drawing. The flush below then has to precede the depth
        // mask coming back.
        EndParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Particles return before `EndParticles`, which lets neighbouring particle renderers keep one
    /// blend state and batch. Any other renderer first ends that state; the call does nothing when
    /// no particles are pending.
    /// </summary>
    private void Draw(Renderer renderer, Camera camera)
    {
        if (renderer is ParticleSystemRenderer particles)
        {
            DrawParticles(particles, camera);
            return;
        }

        EndParticles();
        switch (renderer)
        {
            // The guards drop incomplete renderers: no mesh, no sprite, or fewer than two line
            // points matches no case and draws nothing.
            case MeshRenderer meshRenderer when meshRenderer.Mesh is { } mesh:
                DrawMesh(meshRenderer, mesh);
                break;
            case SpriteRenderer sprite when sprite.Sprite is not null:
                DrawSprite(sprite);
                break;
            case LineRenderer line when line.PositionCount > 1:
                DrawLine(line, camera);
                break;
        }
    }

    private void DrawMesh(MeshRenderer renderer, Rendering.Mesh mesh)
    {
        var uploaded = Meshes.Get(mesh);
        if (uploaded.VertexCount == 0)
        {
            return;
        }

        var source = renderer.SharedMaterial;
        var shaderName = source?.ShaderName ?? "Standard";
        // An unknown shader name falls back to Standard, and `Value` throws if that is absent too.
        // The material below is still cached under the name that was asked for.
        var shader = _shaders.Get(shaderName) ?? _shaders.Get("Standard")!.Value;
        if (!_materials.TryGetValue(shaderName, out var material))
        {
            material = RL.LoadMaterialDefault();
            material.Shader = shader;
            _materials[shaderName] = material;
        }

        var texture = source?.MainTexture is { } main ? Textures.Get(main).Texture : WhiteTexture;
        // `Material` is a struct but `Maps` is a pointer, so writing through this local copy also
        // changes the cached material. Texture and colour are therefore set on every draw, with
        // white standing in for a missing one.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(source?.Color ?? Core.Color.White);
        SetLights(shader);
        if (source is not null)
        {
            SetValues(shader, source);
        }

        BindTextures(shader, material, source);
        RL.DrawMesh(uploaded, material, Convert.ModelMatrix(renderer.Node.LocalToWorld));
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        var (texture, flip) = Textures.Get(sprite.Texture);
        // Pixels become local units: a 64 × 32 rect at 32 pixels per unit is 2 × 1. With a pivot
        // of (0.5, 0.5) the lower corner is then (-1, -0.5), which puts the pivot on the node's
        // origin.
        var size = sprite.Rect.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var (uvMin, uvMax) = sprite.UvRect;
        // Flipping swaps texture coordinates and leaves the corners alone, so the sprite mirrors
        // within its own rectangle, even with an off-centre pivot, and keeps its winding.
        if (renderer.FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (renderer.FlipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        var world = renderer.Node.LocalToWorld;
        var color = Convert.ToRaylib(renderer.Color);
        BeginBatch(DrawMode.Quads, texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The corners go round the quad: upper left, lower left, lower right, upper right. Another
        // order would twist it or turn its face away from the culling test.
        Corner(world, new Vector2(min.X, min.Y + size.Y), new Vector2(uvMin.X, uvMax.Y), flip);
        Corner(world, min, uvMin, flip);
        Corner(world, new Vector2(min.X + size.X, min.Y), new Vector2(uvMax.X, uvMin.Y), flip);
        Corner(world, min + size, uvMax, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Starts immediate drawing with a texture.</summary>
    /// <remarks>
    /// raylib's batch starts a new entry on the default texture when the mode changes, and a new entry made for a
    /// texture keeps a stale mode: set the texture, begin, and set it again.
    /// </remarks>
    private static void BeginBatch(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    /// <summary>
    /// The corner is placed in engine space and only then converted to raylib's. Unless `flip` is
    /// set, v is mirrored, so 0.25 goes out as 0.75. The coordinate must precede the vertex,
    /// because rlgl stores the current one with each vertex.
    /// </summary>
    private static void Corner(Matrix4x4 world, Vector2 local, Vector2 uv, bool flip)
    {
        var p = Convert.ToRaylib(Vector3.Transform(new Vector3(local, 0), world));
        Rlgl.TexCoord2f(uv.X, flip ? uv.Y : 1 - uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A strip of quads facing the camera, its width and colour blended along the points.</summary>
    private static void DrawLine(LineRenderer line, Camera camera)
    {
        var count = line.PositionCount;
        // A loop has one more segment, from the last point back to the first: 4 points give 4
        // segments, or 3 when open. The modulo below wraps index 4 to 0.
        var segments = line.Loop ? count : count - 1;
        BeginBatch(DrawMode.Quads, Rlgl.GetTextureIdDefault());
        for (var i = 0; i < segments; i++)
        {
            var a = line.WorldPosition(i);
            var b = line.WorldPosition((i + 1) % count);
            // Fractions go by segment number, not length: the second of 4 segments blends from
            // 0.25 to 0.5.
            var (ta, tb) = ((float)i / segments, (float)(i + 1) / segments);
            var along = b - a;
            var toEye = camera.Node.Position - a;
            var side = Vector3.Cross(along, toEye);
            // The cross product is at right angles to both the segment and the view. It vanishes
            // when the points coincide or the segment aims at the eye, and normalizing it would
            // give NaN, so up is used instead.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            // Halved because the offset is applied to both sides of the point: a width of 0.2
            // reaches 0.1 each way.
            var wa = float.Lerp(line.StartWidth, line.EndWidth, ta) / 2;
            var wb = float.Lerp(line.StartWidth, line.EndWidth, tb) / 2;
            var ca = Convert.ToRaylib(Core.Color.Lerp(line.StartColor, line.EndColor, ta));
            var cb = Convert.ToRaylib(Core.Color.Lerp(line.StartColor, line.EndColor, tb));
            Vertex(a - (side * wa), ca);
            Vertex(b - (side * wb), cb);
            Vertex(b + (side * wb), cb);
            Vertex(a + (side * wa), ca);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate is constant because lines draw with the 1 × 1 default texture,
    /// leaving the vertex colour to show.
    /// </summary>
    private static void Vertex(Vector3 world, Color color)
    {
        var p = Convert.ToRaylib(world);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void GatherLights()
    {
        _lightCount = 0;
        var lights = _engine.Rendering().Lights;
        for (var l = 0; l < lights.Count; l++)
        {
            var light = lights[l];
            // Lights are taken in list order, so once the arrays are full the later live ones are
            // left out.
            if (!light.IsLive || _lightCount == ShaderSources.MAX_LIGHTS)
            {
                continue;
            }

            var i = _lightCount++;
            _lightTypes[i] = light.Type switch { LightType.Directional => 0, LightType.Spot => 1, _ => 2 };
            _lightPositions[i] = Convert.ToRaylib(light.Node.Position);
            _lightDirections[i] = Convert.ToRaylib(light.Node.Forward);
            // The fourth component carries intensity; the light colour's own alpha is not sent.
            _lightColors[i] = new Vector4(light.Color.R, light.Color.G, light.Color.B, light.Intensity);
            _lightRanges[i] = light.Range;
            // `SpotAngle` is the full cone in degrees, and dividing by 360 halves it and converts
            // to radians at once: 60 gives cos 30°, about 0.866.
            _lightCos[i] = MathF.Cos(light.SpotAngle * MathF.PI / 360);
        }
    }

    private void SetLights(Shader shader)
    {
        var ambient = _engine.Rendering().Globals.Colors.TryGetValue("_AmbientColor", out var a) ? new Vector3(a.R, a.G, a.B) : new Vector3(0.25f, 0.25f, 0.28f);
        SetUniform(shader, "ambient", ambient);
        var count = _lightCount;
        Set(shader, "lightCount", &count, ShaderUniformDataType.Int, 1);
        // Pinned so the garbage collector can't move the arrays while raylib reads through the
        // pointers. They go up at full length; `lightCount` says how many entries are current.
        fixed (int* types = _lightTypes)
        fixed (Vector3* positions = _lightPositions)
        fixed (Vector3* directions = _lightDirections)
        fixed (Vector4* colors = _lightColors)
        fixed (float* ranges = _lightRanges)
        fixed (float* cos = _lightCos)
        {
            Set(shader, "lightType", types, ShaderUniformDataType.Int, ShaderSources.MAX_LIGHTS);
            Set(shader, "lightPosition", positions, ShaderUniformDataType.Vec3, ShaderSources.MAX_LIGHTS);
            Set(shader, "lightDirection", directions, ShaderUniformDataType.Vec3, ShaderSources.MAX_LIGHTS);
            Set(shader, "lightColor", colors, ShaderUniformDataType.Vec4, ShaderSources.MAX_LIGHTS);
            Set(shader, "lightRange", ranges, ShaderUniformDataType.Float, ShaderSources.MAX_LIGHTS);
            Set(shader, "lightCosOuter", cos, ShaderUniformDataType.Float, ShaderSources.MAX_LIGHTS);
        }
    }

    /// <summary>The material's textures other than the main one, each in a map slot of its own bound to the sampler of its name.</summary>
    private void BindTextures(Shader shader, Raylib_cs.Material material, Rendering.Material? source)
    {
        for (var i = 1; i < TEXTURE_SLOTS; i++)
        {
            // The material is shared by shader name, so without this the previous mesh's extra
            // textures would stay bound for this one.
            material.Maps[i].Texture = default;
        }

        if (source is null || source.Textures.Count == 0)
        {
            return;
        }

        var slot = 1;
        foreach (var (name, texture) in source.Textures)
        {
            // The main texture already sits in slot 0. A slot is used up only when the shader has
            // a sampler of that name, and textures left once slot 6 is taken are skipped.
            if (texture is null || name == Rendering.Material.MAIN_TEXTURE || slot == TEXTURE_SLOTS)
            {
                continue;
            }

            var location = _shaders.Location(shader, name);
            if (location >= 0)
            {
                // `RL.DrawMesh` looks up the sampler for map n at `MapAlbedo` + n. `Locs` is a
                // pointer, so the change also reaches the shader copy inside the material.
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = location;
                material.Maps[slot].Texture = Textures.Get(texture).Texture;
                slot++;
            }
        }
    }

    /// <summary>
    /// Keywords, global or the material's, as int uniforms: 1 while enabled, and 0 again once disabled, since a
    /// shader keeps its uniforms from one draw to the next.
    /// </summary>
    private void SetKeywords(Shader shader, ShaderValues values)
    {
        if (!_shaderKeywords.TryGetValue(shader.Id, out var known))
        {
            known = new HashSet<string>(StringComparer.Ordinal);
            _shaderKeywords[shader.Id] = known;
        }

        var globals = _engine.Rendering().Globals;
        // Added one by one: a set handed to UnionWith is walked through its interface, which allocates.
        foreach (var keyword in globals.Keywords)
        {
            known.Add(keyword);
        }

        foreach (var keyword in values.Keywords)
        {
            known.Add(keyword);
        }

        foreach (var keyword in known)
        {
            var on = globals.IsKeywordEnabled(keyword) || values.IsKeywordEnabled(keyword) ? 1 : 0;
            Set(shader, keyword, &on, ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// Global values, then the material's own, as uniforms of the same names; keywords as 0/1 ints. A component that
    /// is not a number (a spot light of range 0 publishes one) goes up as 0, so no shader computes with it.
    /// </summary>
    private void SetValues(Shader shader, ShaderValues values)
    {
        // Globals go first so that a material value of the same name overwrites them.
        foreach (var source in (ReadOnlySpan<ShaderValues>)[_engine.Rendering().Globals, values])
        {
            foreach (var (name, value) in source.Floats)
            {
                var v = Finite(value);
                Set(shader, name, &v, ShaderUniformDataType.Float, 1);
            }

            foreach (var (name, value) in source.Ints)
            {
                // Copied to a local because C# does not allow taking the address of a foreach
                // variable.
                var v = value;
                Set(shader, name, &v, ShaderUniformDataType.Int, 1);
            }

            foreach (var (name, value) in source.Colors)
            {
                var v = Finite(new Vector4(value.R, value.G, value.B, value.A));
                Set(shader, name, &v, ShaderUniformDataType.Vec4, 1);
            }

            foreach (var (name, value) in source.Vectors)
            {
                var v = Finite(value);
                Set(shader, name, &v, ShaderUniformDataType.Vec4, 1);
            }

            foreach (var (name, value) in source.FloatArrays)
            {
                fixed (float* v = value)
                {
                    Set(shader, name, v, ShaderUniformDataType.Float, value.Length);
                }
            }
        }

        SetKeywords(shader, values);
    }

    /// <summary>
    /// Infinities become 0 as well as NaN.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static Vector4 Finite(Vector4 v) => new(Finite(v.X), Finite(v.Y), Finite(v.Z), Finite(v.W));

    private void SetUniform(Shader shader, string name, Vector3 value) => Set(shader, name, &value, ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// `value` must point to at least `count` elements of `type`, since raylib reads that many
    /// without a check. A negative location means the shader lacks the name, which is skipped
    /// silently.
    /// </summary>
    private void Set(Shader shader, string name, void* value, ShaderUniformDataType type, int count)
    {
        var location = _shaders.Location(shader, name);
        if (location >= 0)
        {
            RL.SetShaderValueV(shader, location, value, type, count);
        }
    }
}
