using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>
/// Turns a flat picture and a depth picture into a relief mesh seen through a perspective camera (a 2.5D backdrop):
/// each grid vertex lies where the camera sees that point of the picture, at the depth the depth picture gives it.
/// </summary>
/// <remarks>
/// The vertices are world points, so the object stays at the origin without rotation or scale. The mesh is built
/// on demand with <see cref="GeneratePerspectiveMesh"/>, never by itself.
/// </remarks>
public sealed class Display3D : Component
{
    public const string SHADER = "Unlit/Transparent";
    public const string DEPTH_TEXTURE = "_DepthTex";

    public Camera? PerspectiveCamera;

    public Texture2D? Texture;

    /// <summary>Grid vertices per picture pixel, from 0.0001 to 1.</summary>
    public float Subdivision = 0.01f;

    /// <summary>White is near, black is far (the red channel is read); without one the picture is flat at the near distance.</summary>
    public Texture2D? DepthTexture;

    /// <summary>A factor on the view depth.</summary>
    public float DepthScale = 1f;

    /// <summary>The depth of white.</summary>
    public float NearDistance = 1f;

    /// <summary>The depth of black.</summary>
    public float FarDistance = 100f;

    /// <summary>The grid's columns and rows for a picture: the subdivided size rounded half to even, plus one, at least 2 each.</summary>
    public static (int Columns, int Rows) GridSize(float subdivision, int width, int height) =>
        (Math.Max(2, (int)MathF.Round(subdivision * width) + 1), Math.Max(2, (int)MathF.Round(subdivision * height) + 1));

    /// <summary>The view depth of a depth-picture value d: <see cref="NearDistance"/> at 1, <see cref="FarDistance"/> at 0.</summary>
    public float Depth(float d)
    {
        var (near, far) = (NearDistance, FarDistance);
        return 1f / ((1f / near) + ((1f - d) * (near - far) / (near * far))) * DepthScale;
    }

    /// <summary>Builds the relief mesh into the mesh filter and gives the renderer the picture's material.</summary>
    public void GeneratePerspectiveMesh()
    {
        if (PerspectiveCamera is null || Texture is null)
        {
            Engine.Log.Warning($"{this}: a relief needs a perspective camera and a picture");
            return;
        }

        var camera = PerspectiveCamera;
        camera.Aspect = (float)Texture.Width / Texture.Height;
        var mesh = new Mesh($"{SceneObject.Name} Mesh");
        var (columns, rows) = GridSize(Subdivision, Texture.Width, Texture.Height);
        var vertices = new Vector3[columns * rows];
        var uv = new Vector2[columns * rows];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var u = (float)j / (columns - 1);
                var v = (float)(rows - 1 - i) / (rows - 1);
                var d = DepthTexture?.GetPixelBilinear(u, v).R ?? 1f;
                var index = (i * columns) + j;
                uv[index] = new Vector2(u, v);
                vertices[index] = camera.ViewportToWorldPoint(new Vector3(u, v, Depth(d)));
            }
        }

        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Indices = Triangles(columns, rows);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        SceneObject.GetOrAddComponent<MeshFilter>().Mesh = mesh;
        GiveMaterial(SceneObject.GetOrAddComponent<MeshRenderer>());
    }

    /// <summary>Two triangles per grid cell, clockwise as the camera sees them (row 0 is the top of the picture).</summary>
    public static int[] Triangles(int columns, int rows)
    {
        var indices = new int[(columns - 1) * (rows - 1) * 6];
        var k = 0;
        for (var i = 0; i < rows - 1; i++)
        {
            for (var j = 0; j < columns - 1; j++)
            {
                var a = (i * columns) + j;
                var b = ((i + 1) * columns) + j;
                (indices[k], indices[k + 1], indices[k + 2]) = (a, a + 1, b + 1);
                (indices[k + 3], indices[k + 4], indices[k + 5]) = (a, b + 1, b);
                k += 6;
            }
        }

        return indices;
    }

    private void GiveMaterial(MeshRenderer renderer)
    {
        if (renderer.SharedMaterial?.ShaderName == SHADER)
        {
            return;
        }

        var material = new Material(SHADER) { RenderQueue = 3000, MainTexture = Texture };
        material.SetTexture(DEPTH_TEXTURE, DepthTexture);
        renderer.SharedMaterial = material;
    }
}
