namespace Bulwark.Engine.Raylib;

/// <summary>GLSL 330 sources of the host's shaders.</summary>
internal static class Shaders
{
    // One instanced draw per mesh and tint: the model matrix arrives per instance. Facets are flat and the light
    // is directional, so lighting per vertex equals lighting per pixel; the fragment stage only writes the colour,
    // which is what keeps software OpenGL fast.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform float unlit;
out vec4 fragColor;
void main() {
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // exact for rotation and uniform scale; an inverse per vertex costs too much on software OpenGL
    vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
    vec4 base = vertexColor * colDiffuse;
    float diff = max(dot(n, -lightDir), 0.0);
    vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 col = mix(base.rgb * (amb + lightColor * diff), base.rgb, unlit);
    float d = length(viewPos - world.xyz);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fragColor = vec4(mix(col, fogColor, f), base.a);
    gl_Position = mvp * world;
}";

    public const string LitFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }";

    public const string PostFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
uniform float time;
uniform float vignette;
uniform float blood;
uniform vec3 bloodColor;
uniform float gray;
uniform float flash;
uniform vec3 flashColor;
out vec4 finalColor;
void main() {
    vec2 uv = fragTexCoord;
    vec2 c = uv - 0.5;
    c.x *= resolution.x / resolution.y;
    float r = length(c);
    if (blood > 0.0) uv.x += sin(uv.y * 40.0 + time * 3.0) * 0.002 * blood * smoothstep(0.3, 0.8, r);
    vec4 col = texture(texture0, uv);
    float g = dot(col.rgb, vec3(0.299, 0.587, 0.114));
    col.rgb = mix(col.rgb, vec3(g), clamp(gray, 0.0, 1.0));
    float vig = smoothstep(0.45, 1.05, r);
    col.rgb *= 1.0 - vig * clamp(vignette, 0.0, 1.0) * 0.75;
    float pulse = 0.85 + 0.15 * sin(time * 6.0);
    float rim = smoothstep(0.35, 0.95, r + 0.05 * sin(atan(c.y, c.x) * 7.0 + time));
    col.rgb = mix(col.rgb, bloodColor, clamp(rim * blood * pulse, 0.0, 0.85));
    col.rgb = mix(col.rgb, flashColor, clamp(flash, 0.0, 1.0));
    finalColor = vec4(col.rgb, 1.0);
}";
}
