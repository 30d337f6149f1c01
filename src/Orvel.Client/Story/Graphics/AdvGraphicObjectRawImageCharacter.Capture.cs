using System.Numerics;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Story.Graphics;

public sealed partial class AdvGraphicObjectRawImageCharacter
{
    /// <summary>The image of the last camera capture; this renderer owns it.</summary>
    public RenderTexture? CaptureImage { get; private set; }

    /// <summary>
    /// Shows what <paramref name="camera"/> sees next instead of the picture: the image is hidden until the capture
    /// arrives, then shows it at the size of the camera's letterbox (or of the screen).
    /// </summary>
    public void CaptureCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RawImage.Enabled = false;
        var capture = camera.SceneObject.AddComponent<AdvCaptureCamera>();
        capture.Enabled = true;
        capture.Captured += OnCaptured;
    }

    private void OnCaptured(AdvCaptureCamera captureCamera)
    {
        captureCamera.Captured -= OnCaptured;
        captureCamera.Destroy();
        if (IsDestroyed)
        {
            // The character left before its capture arrived: nobody will show the image.
            captureCamera.CapturedTexture?.Release();
            return;
        }

        ReleaseCaptureImage();
        RawImage.Enabled = true;
        CaptureImage = captureCamera.CapturedTexture;
        RawImage.Texture = CaptureImage;
        var rect = RawImage.RectNode;
        if (captureCamera.SceneObject.GetComponent<AdvLetterboxCamera>() is { } letterbox)
        {
            rect.Size = letterbox.CurrentSize;
            if (letterbox.Zoom2D != 1 && letterbox.CachedCamera is { } letterboxCamera && (letterboxCamera.CullingMask & (1 << SceneObject.Layer)) != 0)
            {
                // This image is drawn by the zoomed camera too: pivoting on the zoom centre and scaling by 1/zoom
                // cancels that zoom, so the still lies over the screen as it was captured.
                rect.Pivot = new Vector2(0.5f, 0.5f) - (letterbox.Zoom2DCenter / letterbox.CurrentSize);
                Node.LocalScale = Vector3.One / letterbox.Zoom2D;
            }
        }
        else
        {
            rect.Size = new Vector2(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        }
    }

    private void ReleaseCaptureImage()
    {
        if (CaptureImage is { } image)
        {
            CaptureImage = null;
            image.Release();
        }
    }
}
