/*
 * Moves an animator's clocks forward and writes the resulting pose. Advance steps the fade and
 * state times, then Pose writes one clip or a blend of two. StateEnded is raised after posing, so
 * handlers see the new pose and may switch states; End follows Next only if they did not.
 */
namespace Orvel.Engine.Animation;

public sealed partial class Animator : ILiveMember
{
    bool ILiveMember.Wanted { get; set; }

    bool ILiveMember.Listed { get; set; }

    /// <summary>Advances the state (and a running cross-fade) by one frame of <paramref name="seconds"/> and poses it.</summary>
    internal void Advance(float seconds)
    {
        if (_state is not { } state || _controller is null)
        {
            return;
        }

        if (_fromState is { } from)
        {
            _fromTime += seconds * _speed * from.Speed;
            // Absolute speed lets a fade finish during reverse play; at speed 0 it stands still.
            _fadeElapsed += seconds * Math.Abs(_speed);
            if (_fadeElapsed >= _fadeDuration)
            {
                _fromState = null;
            }
        }

        if (_ended && state.Clip.WrapMode == AnimationWrapMode.Once)
        {
            // The outgoing clip and the weight still move, so the blend must be rewritten.
            if (_fromState is not null)
            {
                Pose();
            }

            return;
        }

        var before = _time;
        _time += seconds * _speed * state.Speed;
        var length = state.Clip.Length;
        switch (state.Clip.WrapMode)
        {
            case AnimationWrapMode.Once or AnimationWrapMode.ClampForever when !_ended && _time >= length:
                if (state.Clip.WrapMode == AnimationWrapMode.Once)
                {
                    _time = length;
                }

                // Set before End, which checks it; it also keeps a clamp-forever state from ending
                // again each frame.
                _ended = true;
                Pose();
                End(state);
                return;
            // True when the count of whole passes rises: with length 2, going from 3.9 to 4.1
            // takes it from 1 to 2.
            case AnimationWrapMode.Loop or AnimationWrapMode.PingPong when length > 0 && MathF.Floor(_time / length) > MathF.Floor(before / length):
                Pose();
                StateEnded?.Invoke(state.Name);
                return;
        }

        Pose();
    }

    private void End(AnimatorState state)
    {
        StateEnded?.Invoke(state.Name);

        // A handler may have played another state, disabled or destroyed the animator.
        if (IsLive && ReferenceEquals(_state, state) && _ended && state.Next is { } next)
        {
            // Play restarts at time 0, so time past the clip's end is not carried over.
            Play(next);
        }
    }

    private void Pose()
    {
        if (_state is null || _controller is null || SceneObject.IsDestroyed)
        {
            return;
        }

        var targets = Targets();
        if (_fromState is { } from)
        {
            targets.Blend(SceneObject, from.Clip, _fromClipIndex, _fromTime, _state.Clip, _clipIndex, _time, CrossFadeWeight);
        }
        else
        {
            targets.Pose(SceneObject, _state.Clip, _clipIndex, _time);
        }
    }
}
