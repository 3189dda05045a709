namespace Corvel.Engine.Raylib;

/// <summary>
/// The built-in water-ripple screen effect "Corvel/Ripple". The surface height at a point is the sum of
/// three droplets' waves: a droplet (x × aspect, y, seconds since it fell) reaches a point at distance d
/// after d / speed seconds and from then on raises it by the waveform (a 1-pixel-high lookup
/// "_GradTex", 0.5 = flat) read at the time since the ring arrived. The slope of that surface shifts the
/// image (refraction) and, where the surface stands above the sea level, lights it towards the
/// reflection colour on the slopes that face the light.
/// </summary>
internal static class RippleShader
{
    public const string Name = "Corvel/Ripple";

    public const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _GradTex;
        uniform vec4 _Drop1;
        uniform vec4 _Drop2;
        uniform vec4 _Drop3;
        uniform float _SeaLevel;
        uniform vec4 _Reflection;
        uniform vec4 _Params1;   // aspect, 1, 1 / wave speed, 0
        uniform vec4 _Params2;   // 1, 1 / aspect, refraction strength, reflection strength
        uniform vec4 _ScreenSize;
        out vec4 finalColor;

        // How far one unit of slope moves the image (a share of the screen), and how much of it reads as light.
        const float RefractionScale = 0.004;
        const float ReflectionScale = 0.02;

        float wave(vec2 p, vec4 drop)
        {
            float since = drop.z - length(p - drop.xy) * _Params1.z;
            return texture(_GradTex, vec2(since, 0.5)).r * 2.0 - 1.0;
        }

        float surface(vec2 p)
        {
            return wave(p, _Drop1) + wave(p, _Drop2) + wave(p, _Drop3);
        }

        void main()
        {
            // Heights are sampled in a space where a unit is the screen's height in both directions.
            vec2 p = fragTexCoord * _Params1.xy;
            float delta = 2.0 * _ScreenSize.w;
            float h = surface(p);
            vec2 slope = vec2(surface(p + vec2(delta, 0.0)) - h, surface(p + vec2(0.0, delta)) - h) / delta;

            vec2 shift = slope * _Params2.xy * (_Params2.z * RefractionScale);
            vec4 image = texture(texture0, clamp(fragTexCoord + shift, vec2(0.0), vec2(1.0)));

            float light = clamp(dot(slope, vec2(-0.7071, 0.7071)) * ReflectionScale, 0.0, 1.0);
            float above = smoothstep(_SeaLevel - 0.05, _SeaLevel + 0.05, h);
            finalColor = vec4(mix(image.rgb, _Reflection.rgb, light * above * _Params2.w), 1.0) * fragColor;
        }
        """;
}
