namespace Bulwark.Engine.Raylib;

/// <summary>GLSL 330 sources of the host's shaders.</summary>
internal static class Shaders
{
    // One instanced draw per mesh and tint: the model matrix arrives per instance. Software OpenGL shades vertices
    // on one thread and pixels on all of them, and a mission fills the screen many times over, so the facet is lit
    // here, once, at the corner that carries its normal (the last of each triangle), and handed on "flat": sun,
    // sky and outline. Only what must change across a facet is left to the pixels: the sky hidden near the
    // ground, the fog, with POINT_LIGHTS the pool of light of a muzzle flash (the pixel's place comes from its
    // depth, so nothing extra travels from the vertices), and with SHADOW_MAP the sun's shadow (then the sun's
    // share travels apart from the sky's, so the shadow can take it away). Software OpenGL runs both sides of a
    // branch, so each choice is a build of its own and a frame uses the one it needs.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 12) in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec2 fogRange;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 rimColor;
uniform vec2 occlusion;
uniform float rim;
uniform float unlit;
#ifdef SHADOW_MAP
uniform mat4 shadowMatrix;
uniform float shadowOffset;
flat out vec4 fragSky;
flat out vec4 fragSun;
flat out vec3 fragShadowShift;
out vec3 fragShadow;
#else
flat out vec4 fragColor;
#endif
#ifdef POINT_LIGHTS
flat out vec3 fragBase;
flat out vec3 fragNormal;
#endif
out vec2 fragFog;
void main() {
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // the cofactor matrix keeps a normal square to its facet under any scale; a mirroring transform turns it round
    mat3 m = mat3(instanceTransform);
    vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
    n = normalize(n) * sign(dot(m[0], cross(m[1], m[2])));
    vec4 base = vertexColor * colDiffuse;
    // sky light: all of the sky on a facet facing up, the ground's bounce on one facing down
    float up = n.y * 0.5 + 0.5;
    vec3 sky = mix(ambientGround, ambientSky, up * up * (3.0 - 2.0 * up));
    // an outline light for the bodies: strongest where the facet turns away from the eye
    if (rim > 0.0) {
        float edge = 1.0 - max(dot(n, normalize(viewPos - world.xyz)), 0.0);
        sky += rimColor * (rim * edge * edge * edge * 1.6);
    }
    float diff = max(dot(n, -lightDir), 0.0);
    vec3 sun = lightColor * diff;
#ifdef SHADOW_MAP
    fragSky = vec4(mix(base.rgb * sky, base.rgb, unlit), base.a);
    // how squarely the sun meets the facet goes along: a grazing facet gets little sun, and loses less of it to
    // a shadow it may be casting on itself
    fragSun = vec4(base.rgb * sun * (1.0 - unlit), smoothstep(0.0, 0.3, diff));
    fragShadow = (shadowMatrix * world).xyz;
    // the map is read a little off the facet, along its normal: no facet shades itself, whatever its slope
    fragShadowShift = mat3(shadowMatrix) * (n * shadowOffset);
#else
    fragColor = vec4(mix(base.rgb * (sky + sun), base.rgb, unlit), base.a);
#endif
#ifdef POINT_LIGHTS
    fragBase = base.rgb * (1.0 - unlit);
    fragNormal = n;
#endif
    // the sky is partly hidden at the foot of walls and bodies (not on the ground itself)
    float low = 1.0 - smoothstep(0.0, occlusion.y, world.y);
    float occl = 1.0 - occlusion.x * low * (1.0 - abs(n.y)) * (1.0 - unlit);
    float fog = clamp((length(viewPos - world.xyz) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fragFog = vec2(fog, occl);
    gl_Position = mvp * world;
}";

    public const string LitFragment = @"#version 330
#ifdef SHADOW_MAP
flat in vec4 fragSky;
flat in vec4 fragSun;
flat in vec3 fragShadowShift;
in vec3 fragShadow;
uniform float shadowOn;
uniform float shadowStrength;
uniform sampler2DShadow shadowMap;
#else
flat in vec4 fragColor;
#endif
in vec2 fragFog;
uniform vec3 fogColor;
#ifdef POINT_LIGHTS
flat in vec3 fragBase;
flat in vec3 fragNormal;
uniform int pointCount;
uniform vec4 pointPos[4];
uniform vec3 pointColor[4];
uniform mat4 invMvp;
uniform vec4 viewport;
#endif
out vec4 finalColor;
void main() {
#ifdef SHADOW_MAP
    float sun = 1.0;
    if (shadowOn > 0.5 && fragSun.a > 0.0) {
        // past the covered box, and towards its edge, the shadows fade out
        vec3 at = fragShadow + fragShadowShift;
        vec3 e = abs(at - 0.5);
        float fade = smoothstep(0.42, 0.5, max(max(e.x, e.y), e.z));
        if (fade < 1.0) {
            // four filtered looks a texel apart: edges soften over about three texels
            vec2 t = 0.75 / vec2(textureSize(shadowMap, 0));
            float seen = texture(shadowMap, at + vec3(-t.x, -t.y, 0.0)) + texture(shadowMap, at + vec3(t.x, -t.y, 0.0))
                       + texture(shadowMap, at + vec3(-t.x, t.y, 0.0)) + texture(shadowMap, at + vec3(t.x, t.y, 0.0));
            sun = 1.0 - (1.0 - seen * 0.25) * shadowStrength * fragSun.a * (1.0 - fade);
        }
    }
    vec4 lit = vec4(fragSky.rgb * fragFog.y + fragSun.rgb * sun, fragSky.a);
#else
    // without the map the hidden sky darkens the whole facet a little
    vec4 lit = vec4(fragColor.rgb * fragFog.y, fragColor.a);
#endif
#ifdef POINT_LIGHTS
    {
        vec4 ndc = vec4((gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0, gl_FragCoord.z * 2.0 - 1.0, 1.0);
        vec4 w = invMvp * ndc;
        vec3 p = w.xyz / w.w;
        vec3 add = vec3(0.0);
        for (int i = 0; i < pointCount; i++) {
            vec3 d = pointPos[i].xyz - p;
            float q = max(1.0 - dot(d, d) / (pointPos[i].w * pointPos[i].w), 0.0);
            add += pointColor[i] * (q * q * max(dot(fragNormal, normalize(d)), 0.0));
        }
        lit.rgb += fragBase * add;
    }
#endif
    finalColor = vec4(mix(lit.rgb, fogColor, fragFog.x), lit.a);
}";

    /// <summary>A shader source with names defined after its version line.</summary>
    public static string With(string source, params string[] defines)
    {
        int line = source.IndexOf('\n');
        var head = string.Concat(defines.Select(d => "#define " + d + "\n"));
        return source[..(line + 1)] + head + source[(line + 1)..];
    }

    // the sun's depth picture: positions only. Both shaders read the instance matrix at one fixed place, since
    // the mesh's vertex array keeps the attribute settings of whichever drew it last.
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
layout(location = 12) in mat4 instanceTransform;
uniform mat4 mvp;
void main() {
    gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
}";

    public const string DepthFragment = @"#version 330
void main() {
}";

    // sky, particles and lines: vertex colours only, no texture to sample (the default shader samples a white one)
    public const string ColorVertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main() {
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string ColorFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";

    // Colour draining, vignette and flash, and the wet lens: the drop map's alpha against the amount says where
    // drops are, their normals bend the picture and catch a highlight, and the overlay level turns clear water
    // into an opaque stain of the lens colour with a darkened rim.
    public const string PostFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D lensDrops;
uniform sampler2D lensNormals;
uniform vec2 resolution;
uniform float time;
uniform float vignette;
uniform float gray;
uniform float flash;
uniform vec3 flashColor;
uniform float lensAmount;
uniform float lensDistortion;
uniform float lensOverlay;
uniform vec3 lensColor;
uniform float lensTextured;
out vec4 finalColor;
void main() {
    vec2 uv = fragTexCoord;
    vec2 c = uv - 0.5;
    c.x *= resolution.x / resolution.y;
    float r = length(c);
    float wet = 0.0;
    vec3 n = vec3(0.0, 0.0, 1.0);
    float stain = 0.0;
    if (lensAmount > 0.0 && lensTextured > 0.5) {
        // the picture's rows run bottom-up, the drop maps' top-down
        vec2 luv = vec2(uv.x, 1.0 - uv.y);
        vec4 drop = texture(lensDrops, luv);
        float edge = 1.0 - lensAmount;
        // most of the lens is dry: only drops pay for the normal map
        if (drop.a > edge) {
            wet = smoothstep(edge, edge + 0.035, drop.a);
            stain = drop.r;
            n = normalize(texture(lensNormals, luv).xyz * 2.0 - 1.0);
            // a drop is a small lens: it shows the scene around it, squeezed and turned over
            uv -= vec2(n.x, -n.y) * wet * lensDistortion * 0.09;
        }
    }
    vec4 col = texture(texture0, uv);
    float g = dot(col.rgb, vec3(0.299, 0.587, 0.114));
    col.rgb = mix(col.rgb, vec3(g), clamp(gray, 0.0, 1.0));
    if (wet > 0.0) {
        // a stain lets some of the bent picture through, darker where it is thick
        vec3 blood = mix(col.rgb * lensColor * 1.8, lensColor * (0.35 + 0.4 * stain), 0.4);
        col.rgb = mix(col.rgb, blood, wet * lensOverlay * 0.9);
        // water on glass: clear, the bent picture a touch brighter and cooler; only a thin dark line where the
        // surface turns steeply away (deeper on the lower side), and a small sharp glint from the upper left
        float clear = wet * (1.0 - lensOverlay);
        col.rgb = mix(col.rgb, col.rgb * 1.08 + vec3(0.01, 0.015, 0.025), clear);
        float steep = smoothstep(0.55, 0.15, n.z);
        col.rgb *= 1.0 - wet * steep * (0.18 + 0.3 * max(n.y, 0.0));
        float spec = pow(max(dot(n, normalize(vec3(-0.45, -0.55, 0.7))), 0.0), 90.0);
        col.rgb += wet * spec * (0.7 - 0.4 * lensOverlay);
        // light gathered by the drop brightens its lower inside a little
        col.rgb += clear * max(-n.y, 0.0) * 0.06;
    }
    float vig = smoothstep(0.45, 1.05, r);
    col.rgb *= 1.0 - vig * clamp(vignette, 0.0, 1.0) * 0.75;
    float stained = lensAmount * lensOverlay;
    if (stained > 0.0) {
        float pulse = 0.85 + 0.15 * sin(time * 6.0);
        float rim = smoothstep(0.35, 0.95, r + 0.05 * sin(atan(c.y, c.x) * 7.0 + time));
        col.rgb = mix(col.rgb, lensColor * 0.6, clamp(rim * stained * pulse, 0.0, 0.85));
    }
    col.rgb = mix(col.rgb, flashColor, clamp(flash, 0.0, 1.0));
    finalColor = vec4(col.rgb, 1.0);
}";
}
