using System.Numerics;

namespace Orvel.Engine.Particles;

public sealed partial class ParticleSystem
{
    // World-space particles are born where the emitter was at their sub-step, between its pose at the previous
    // frame and at this one, so a fast emitter leaves a continuous trail rather than one clump per frame.
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private Vector3 _framePosition;
    private Quaternion _frameRotation = Quaternion.Identity;
    private Matrix4x4 _frameToWorld = Matrix4x4.Identity;
    private bool _frameMoved;
    private Matrix4x4 _emitToWorld = Matrix4x4.Identity;
    private Quaternion _emitRotation = Quaternion.Identity;

    // The next frame emits all from where the emitter is then: after a start, whatever placed the new effect in the
    // same frame is no motion, and a simulated stretch has no frames to spread over.
    private bool _holdEmitter = true;

    /// <summary>Reads this frame's emitter pose; the frame starts from where the previous one left it.</summary>
    private void BeginFrameMotion()
    {
        if (_main.SimulationSpace != ParticleSimulationSpace.World)
        {
            return;
        }

        _frameToWorld = Node.LocalToWorld;
        _framePosition = _frameToWorld.Translation;
        _frameRotation = Node.Rotation;
        if (_holdEmitter)
        {
            (_lastPosition, _lastRotation) = (_framePosition, _frameRotation);
            _holdEmitter = false;
        }

        (_fromPosition, _fromRotation) = (_lastPosition, _lastRotation);
        (_lastPosition, _lastRotation) = (_framePosition, _frameRotation);
        _frameMoved = _framePosition != _fromPosition || _frameRotation != _fromRotation;
        _emitToWorld = _frameToWorld;
        _emitRotation = _frameRotation;
    }

    /// <summary>
    /// Emits from here on at the pose <paramref name="fraction"/> of the way through this frame: position along the
    /// line, rotation along the shorter arc; exactly the frame's own pose at its end or when the emitter stood still.
    /// </summary>
    private void EmitAt(float fraction)
    {
        if (!_frameMoved || fraction >= 1)
        {
            _emitToWorld = _frameToWorld;
            _emitRotation = _frameRotation;
            return;
        }

        var position = Vector3.Lerp(_fromPosition, _framePosition, fraction);
        _emitRotation = Quaternion.Slerp(_fromRotation, _frameRotation, fraction);

        // This frame's transform (scale included), moved and turned about the emitter to the in-between pose.
        _emitToWorld = _frameToWorld
            * Matrix4x4.CreateTranslation(-_framePosition)
            * Matrix4x4.CreateFromQuaternion(_emitRotation * Quaternion.Inverse(_frameRotation))
            * Matrix4x4.CreateTranslation(position);
    }
}
