namespace Karo.Engine.Audio;

/// <summary>The sample loop: resampling, gain glides, loops, the limiter.</summary>
public sealed partial class Mixer
{
    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames of every voice, then limits the sum.</summary>
    internal void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Paused || v.Fresh)
            {
                continue;
            }

            if (v.Step <= 0)
            {
                // Pitch 0 holds the voice still and silent.
                if (v.Releasing)
                {
                    Free(ref v);
                }

                continue;
            }

            bool playing = MixVoice(ref v, stereo, frames);
            if (!playing || (v.Releasing && v.GainLeft == 0f && v.GainRight == 0f))
            {
                Free(ref v);
            }
        }

        limiter.Process(stereo);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without mixing (no device, no recording).</summary>
    internal void Advance(int frames)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Paused || v.Fresh)
            {
                continue;
            }

            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
            if (v.Releasing)
            {
                Free(ref v);
                continue;
            }

            int length = v.Clip!.FrameCount;
            v.Position += v.Step * frames;
            if (v.Position >= length)
            {
                if (v.Loop)
                {
                    v.Position %= length;
                }
                else
                {
                    Free(ref v);
                }
            }
        }
    }

    /// <summary>Adds one voice into the sum; false when a clip that does not loop has ended.</summary>
    private static bool MixVoice(ref Voice v, Span<float> stereo, int frames)
    {
        int ramp = Math.Min(frames, RampFrames);
        float dl = (v.TargetLeft - v.GainLeft) / ramp;
        float dr = (v.TargetRight - v.GainRight) / ramp;
        bool gliding = dl != 0f || dr != 0f;
        int done = 0;
        bool playing = true;
        if (gliding)
        {
            done = MixRange(ref v, stereo, 0, ramp, dl, dr, out playing);
            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
        }

        if (playing && done < frames)
        {
            MixRange(ref v, stereo, done, frames - done, 0f, 0f, out playing);
        }

        return playing;
    }

    /// <summary>
    /// Mixes <paramref name="count"/> frames from output frame <paramref name="start"/> with gains gliding by
    /// (<paramref name="dl"/>, <paramref name="dr"/>) per frame. Linear interpolation between clip frames; at the end
    /// of a loop the next frame is the clip's first, so the join is as smooth as the clip itself.
    /// </summary>
    private static int MixRange(ref Voice v, Span<float> stereo, int start, int count, float dl, float dr, out bool playing)
    {
        var clip = v.Clip!;
        float[] data = clip.Data;
        int length = clip.FrameCount;
        bool loop = v.Loop;
        double pos = v.Position;
        double step = v.Step;
        float gl = v.GainLeft;
        float gr = v.GainRight;
        int end = start + count;
        int o = start * 2;
        playing = true;
        int i = start;
        if (clip.Channels == 1)
        {
            for (; i < end; i++, o += 2)
            {
                int i0 = (int)pos;
                int i1 = i0 + 1;
                if (i1 >= length)
                {
                    i1 = loop ? 0 : i0;
                }

                float a = data[i0];
                float s = a + (data[i1] - a) * (float)(pos - i0);
                gl += dl;
                gr += dr;
                stereo[o] += s * gl;
                stereo[o + 1] += s * gr;
                pos += step;
                if (pos >= length)
                {
                    if (!loop)
                    {
                        playing = false;
                        i++;
                        break;
                    }

                    pos -= length;
                    if (pos >= length)
                    {
                        pos %= length;
                    }
                }
            }
        }
        else
        {
            for (; i < end; i++, o += 2)
            {
                int i0 = (int)pos;
                int i1 = i0 + 1;
                if (i1 >= length)
                {
                    i1 = loop ? 0 : i0;
                }

                float t = (float)(pos - i0);
                float l0 = data[2 * i0];
                float r0 = data[2 * i0 + 1];
                gl += dl;
                gr += dr;
                stereo[o] += (l0 + (data[2 * i1] - l0) * t) * gl;
                stereo[o + 1] += (r0 + (data[2 * i1 + 1] - r0) * t) * gr;
                pos += step;
                if (pos >= length)
                {
                    if (!loop)
                    {
                        playing = false;
                        i++;
                        break;
                    }

                    pos -= length;
                    if (pos >= length)
                    {
                        pos %= length;
                    }
                }
            }
        }

        v.Position = pos;
        v.GainLeft = gl;
        v.GainRight = gr;
        return i;
    }
}
