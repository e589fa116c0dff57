namespace TroopRun.Platform.Rendering;

/// <summary>
/// The GLSL 330 programs of the renderer. Every lit surface shares one model: colour times
/// (ambient + light · diffuse), then exponential-squared fog toward the fog colour. Kept to one or
/// two texture reads per pixel except the near terrain, which blends its layers.
/// </summary>
internal static class ShaderSource
{
    private const string Fog = @"
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
vec3 applyFog(vec3 c, vec3 worldPos, float amount) {
    float d = length(viewPos - worldPos) * fogDensity;
    float f = exp(-d * d);
    return mix(fogColor, c, mix(1.0, f, amount));
}
";

    /// <summary>The sun (directional) and the headlamp (one flat spot light along <c>lampDir</c>,
    /// <c>lampSide</c> its across axis: <c>lampCone</c> holds the tangents of its half-angles across
    /// and up and down, and one over the range; a black <c>lampColor</c> is off).</summary>
    private const string Light = @"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 lampPos;
uniform vec3 lampDir;
uniform vec3 lampColor;
uniform vec3 lampCone;
uniform vec3 lampSide;
vec3 lamp(vec3 p, vec3 n) {
    if (lampColor.r + lampColor.g + lampColor.b <= 0.0) return vec3(0.0);
    vec3 toP = p - lampPos;
    float d = length(toP);
    vec3 l = toP / max(d, 0.001);
    float ahead = dot(l, lampDir);
    if (ahead < 0.2) return vec3(0.0);
    // Where the ray falls in the beam's cross-section: 1 at its elliptical edge.
    float x = dot(l, lampSide) / (ahead * lampCone.x);
    float y = dot(l, cross(lampDir, lampSide)) / (ahead * lampCone.y);
    float cone = 1.0 - smoothstep(0.35, 1.0, x * x + y * y);
    float reach = 1.0 - smoothstep(0.5, 1.0, d * lampCone.z);
    // A soft facing term: the road ahead meets the beam at a grazing angle and must still show.
    float facing = 0.6 + 0.4 * max(dot(n, -l), 0.0);
    return lampColor * (cone * reach * facing);
}
vec3 shade(vec3 base, vec3 n, vec3 p, float sun) {
    float d = max(dot(n, -lightDir), 0.0);
    return base * (ambient + lightColor * (d * sun) + lamp(p, n));
}
";

    /// <summary>The sun's shadow: <c>shadowInfo</c> x is 1 when the map on unit 5 holds this
    /// frame's shadows (it stays bound at night, unread), y one texel of it, z the depth bias;
    /// <c>shadowCoord</c> is the point in the map (0..1 each way), made in the vertex shader (the
    /// sun's projection is affine, so it interpolates exactly). Four taps on
    /// the nearest texels, blended bilinearly, soften the edge; the shadow fades out toward the map's border.</summary>
    private const string Shadow = @"
uniform sampler2D shadowMap;
uniform vec3 shadowInfo;
float sunShadow(vec3 sc, vec3 n) {
    if (shadowInfo.x < 0.5) return 1.0;
    vec2 e = abs(sc.xy - 0.5) * 2.0;
    float edge = max(e.x, e.y);
    if (edge >= 1.0 || sc.z >= 1.0) return 1.0;
    float slope = 1.0 - max(dot(n, -lightDir), 0.0);
    float z = sc.z - shadowInfo.z * (1.0 + 3.0 * slope);
    // The four texels around the point, each tested at its centre and blended by where the point
    // lies between them: the edge ramps smoothly across a texel instead of stepping from one to the next.
    float t = shadowInfo.y;
    vec2 texel = sc.xy / t - 0.5;
    vec2 f = fract(texel);
    vec2 at = (floor(texel) + 0.5) * t;
    float s00 = step(z, texture(shadowMap, at).r);
    float s10 = step(z, texture(shadowMap, at + vec2(t, 0.0)).r);
    float s01 = step(z, texture(shadowMap, at + vec2(0.0, t)).r);
    float s11 = step(z, texture(shadowMap, at + vec2(t, t)).r);
    float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
    return mix(s, 1.0, smoothstep(0.8, 1.0, edge));
}
";

    /// <summary>A textured quad through raylib's own batch (its attribute and matrix names).</summary>
    public const string BlitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>The 3D view copied to the window as it is, opaque: translucent surfaces leave the
    /// view's own alpha under one, which must not reach the window.</summary>
    public const string ViewCopyFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
";

    /// <summary>Edge smoothing for the 3D view as it is copied to the window: where the brightness
    /// of the four diagonal neighbours shows an edge, the pixel is blended along the edge (two
    /// taps either side, bilinear); where the blend overshoots the neighbourhood's range, the
    /// nearer pair is kept. Flat areas cost the five reads only. <c>texel</c> is one source pixel.</summary>
    public const string EdgeSmoothFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main() {
    vec2 uv = fragTexCoord;
    vec3 m = texture(texture0, uv).rgb;
    float lm = luma(m);
    float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
    float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
    float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
    float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    vec4 tint = fragColor * colDiffuse;
    if (hi - lo < max(0.04, hi * 0.12)) { finalColor = vec4(m, 1.0) * tint; return; }
    // Across the brightness gradient is along the edge.
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
    vec3 near = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
    vec3 wide = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lw = luma(wide);
    finalColor = vec4((lw < lo || lw > hi) ? near : wide, 1.0) * tint;
}
";

    /// <summary>Draws into the shadow map: position only.</summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 viewProj;
uniform mat4 matModel;
void main() {
    gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
}
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    /// <summary>Meshes: the view-projection is set once a frame, so a draw sets only its model matrix.</summary>
    public const string MeshVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 viewProj;
uniform mat4 matModel;
uniform vec2 uvScale;
uniform mat4 shadowViewProj;
uniform float shadowOffset;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 shadowCoord;
void main() {
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragUv = vertexTexCoord * uvScale;
    // The model matrix turns normals too: exact for rotations and even scales, near enough for
    // the mild uneven scales of props (the fragment shader normalises).
    fragNormal = mat3(matModel) * vertexNormal;
    // The shadow is looked up a little out along the normal, so a surface does not shadow itself.
    vec3 lookup = fragPos + normalize(fragNormal) * shadowOffset;
    shadowCoord = (shadowViewProj * vec4(lookup, 1.0)).xyz * 0.5 + 0.5;
    fragColor = vertexColor;
    gl_Position = viewProj * vec4(fragPos, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 shadowCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
" + Light + Fog + Shadow + @"
void main() {
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
    finalColor = vec4(applyFog(shade(base.rgb, n, fragPos, sunShadow(shadowCoord, n)), fragPos, 1.0), base.a);
}
";

    /// <summary>Unlit and emissive: the colour as it is; <c>fogAmount</c> 1 fogs it fully, less lets
    /// it shine through (headlights, markers).</summary>
    public const string UnlitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float fogAmount;
out vec4 finalColor;
" + Fog + @"
void main() {
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    finalColor = vec4(applyFog(base.rgb, fragPos, fogAmount), base.a);
}
";

    public const string WaterVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float time;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
void main() {
    vec3 w = (matModel * vec4(vertexPosition, 1.0)).xyz;
    float a = sin(w.x * 0.35 + time * 1.3) * 0.5 + sin(w.z * 0.27 - time * 1.1) * 0.5;
    vec3 p = vertexPosition + vec3(0.0, a * 0.08, 0.0);
    fragPos = (matModel * vec4(p, 1.0)).xyz;
    fragUv = w.xz;
    fragNormal = normalize(vec3(-cos(w.x * 0.35 + time * 1.3) * 0.03, 1.0, -cos(w.z * 0.27 - time * 1.1) * 0.02));
    gl_Position = mvp * vec4(p, 1.0);
}
";

    public const string WaterFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform float time;
out vec4 finalColor;
" + Light + Fog + @"
void main() {
    vec2 p = fragUv;
    float r = sin(p.x * 1.7 + time * 1.9) * sin(p.y * 1.3 - time * 1.5) + 0.5 * sin((p.x + p.y) * 3.1 + time * 2.7);
    vec3 n = normalize(fragNormal + vec3(r * 0.06, 0.0, r * 0.05));
    vec3 v = normalize(viewPos - fragPos);
    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 c = shade(colDiffuse.rgb * (0.9 + 0.12 * r), n, fragPos, 1.0) + fogColor * fresnel * 0.35;
    vec3 h = normalize(-lightDir + v);
    c += lightColor * pow(max(dot(n, h), 0.0), 60.0) * 0.6;
    float alpha = clamp(colDiffuse.a + fresnel * 0.4, 0.0, 1.0);
    finalColor = vec4(applyFog(c, fragPos, 1.0), alpha);
}
";

    public const string TerrainVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 shadowViewProj;
uniform float shadowOffset;
out vec3 fragPos;
out vec2 fragControl;
out vec3 fragNormal;
out vec3 shadowCoord;
void main() {
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    shadowCoord = (shadowViewProj * vec4(fragPos + vertexNormal * shadowOffset, 1.0)).xyz * 0.5 + 0.5;
    fragControl = vertexTexCoord;
    fragNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>Near ground: the control map and up to four layers, each tiled by its own repeat;
    /// within <c>detailInfo.y</c> metres of the camera a fine grain (<c>detail</c>, repeated every
    /// 1 / <c>detailInfo.x</c> metres) roughens the layers, so the ground at the truck is not a blur.</summary>
    public const string TerrainFragment = @"#version 330
in vec3 fragPos;
in vec2 fragControl;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform sampler2D layer0;
uniform sampler2D layer1;
uniform sampler2D layer2;
uniform sampler2D layer3;
uniform vec4 tiling;
uniform int layerCount;
uniform sampler2D detail;
uniform vec2 detailInfo;
in vec3 shadowCoord;
out vec4 finalColor;
" + Light + Fog + Shadow + @"
void main() {
    vec4 w = texture(texture0, fragControl);
    vec2 p = fragPos.xz;
    vec3 c = texture(layer0, p * tiling.x).rgb * w.r;
    float total = w.r;
    if (layerCount > 1) { c += texture(layer1, p * tiling.y).rgb * w.g; total += w.g; }
    if (layerCount > 2) { c += texture(layer2, p * tiling.z).rgb * w.b; total += w.b; }
    if (layerCount > 3) { c += texture(layer3, p * tiling.w).rgb * w.a; total += w.a; }
    c /= max(total, 0.001);
    float near = length(viewPos - fragPos);
    if (near < detailInfo.y) {
        float grain = texture(detail, p * detailInfo.x).r;
        c *= 1.0 + (grain - 0.5) * 0.9 * (1.0 - smoothstep(detailInfo.y * 0.45, detailInfo.y, near));
    }
    vec3 n = normalize(fragNormal);
    finalColor = vec4(applyFog(shade(c, n, fragPos, sunShadow(shadowCoord, n)), fragPos, 1.0), 1.0);
}
";

    /// <summary>Far ground: the control map weighs each layer's average colour (one texture read).</summary>
    public const string TerrainFarFragment = @"#version 330
in vec3 fragPos;
in vec2 fragControl;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec3 average0;
uniform vec3 average1;
uniform vec3 average2;
uniform vec3 average3;
uniform int layerCount;
out vec4 finalColor;
" + Light + Fog + @"
void main() {
    vec4 w = texture(texture0, fragControl);
    if (layerCount < 4) w.a = 0.0;
    if (layerCount < 3) w.b = 0.0;
    if (layerCount < 2) w.g = 0.0;
    vec3 c = (average0 * w.r + average1 * w.g + average2 * w.b + average3 * w.a) / max(w.r + w.g + w.b + w.a, 0.001);
    finalColor = vec4(applyFog(shade(c, normalize(fragNormal), fragPos, 1.0), fragPos, 1.0), 1.0);
}
";

    /// <summary>A full-screen quad at the far plane; the view ray is rebuilt from the camera's axes.</summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;
out vec3 ray;
void main() {
    ray = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec3 ray;
uniform sampler2D texture0;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform vec3 discDir;
uniform vec3 discColor;
uniform float discCos;
uniform float stars;
uniform float clouds;
uniform vec3 cloudColor;
uniform float time;
uniform vec3 fogColor;
uniform float fogDensity;
out vec4 finalColor;
float hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
void main() {
    vec3 d = normalize(ray);
    float y = d.y;
    vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.6)) : mix(skyHorizon, skyGround, min(-y * 6.0, 1.0));
    if (stars > 0.5 && y > 0.02) {
        vec3 cell = floor(d * 170.0);
        float s = hash(cell);
        if (s > 0.9975) c += vec3(0.75) * (s - 0.9975) * 400.0 * min(y * 6.0, 1.0);
    }
    if (discCos < 1.0) {
        float k = dot(d, discDir);
        float edge = smoothstep(discCos, discCos + (1.0 - discCos) * 0.25, k);
        c = mix(c, discColor, edge);
        c += discColor * pow(max(k, 0.0), 300.0) * 0.25;
    }
    if (clouds > 0.0 && y > 0.0) {
        vec2 uv = d.xz / (y + 0.12) * 0.18 + vec2(time * 0.004, time * 0.0015);
        float n = texture(texture0, uv).r;
        float cover = smoothstep(1.0 - clouds, 1.0 - clouds + 0.35, n) * smoothstep(0.0, 0.15, y);
        c = mix(c, cloudColor, cover * 0.9);
    }
    if (fogDensity > 0.0) c = mix(c, fogColor, clamp(fogDensity * 60.0, 0.0, 0.85) * (1.0 - smoothstep(0.0, 0.35, abs(y))));
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>
    /// Rain and snow as one static mesh: four corners per drop, all at the drop's place in the box
    /// (<c>vertexPosition</c>), the corner in <c>vertexTexCoord</c> and the drop's phase in
    /// <c>vertexNormal.x</c>. The shader lets the drops fall by <c>fallTime</c> (snow drifts with
    /// the wind and sways), wraps them into the box around the camera and opens each into a thin
    /// streak (rain) or a round flake facing the camera (snow), so the CPU uploads nothing per frame.
    /// A flake has one of a few sizes, chosen by its phase; its size on screen is held between
    /// <c>flakePixels.x</c> and its class's share of <c>flakePixels.y</c> (window pixels across:
    /// <c>pixelsPerUnit</c> is the window's pixels per metre at one metre of depth), so flakes by the lens
    /// stay small and far ones do not vanish. Flakes and drops right at the lens fade out.
    /// </summary>
    public const string WeatherVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform vec3 viewPos;
uniform vec3 boxMin;
uniform vec3 boxSize;
uniform float fallTime;
uniform float fallSpeed;
uniform float snow;
uniform vec3 camSide;
uniform vec3 camUp;
uniform float streak;
uniform vec2 wind;
uniform float pixelsPerUnit;
uniform vec2 flakePixels;
out vec3 fragPos;
out vec2 corner;
out float fade;
void main() {
    vec3 p = vertexPosition;
    float phase = vertexNormal.x;
    float kind = fract(phase * 3.7);
    // Small flakes fall a little slower than big ones.
    float fall = snow > 0.5 ? fallSpeed * (0.75 + 0.5 * kind) : fallSpeed;
    p.y -= fall * fallTime;
    if (snow > 0.5) {
        p.xz += wind * fallTime;
        p.x -= cos(fallTime * 0.9 + phase) * 0.67;
        p.z += sin(fallTime * 0.7 + phase) * 0.71;
    }
    p = boxMin + mod(p - boxMin, boxSize);
    vec2 c = vertexTexCoord;
    float d = max(length(p - viewPos), 0.05);
    // Metres per window pixel at this depth: a quad facing the screen projects by its depth along
    // the view, not its distance, which is longer off the axis (by 1.4 near the window's edges).
    float depth = max(abs(dot(p - viewPos, cross(camSide, camUp))), 0.05);
    float perPixel = depth / pixelsPerUnit;
    if (snow > 0.5) {
        float size = kind < 0.55 ? 0.35 : kind < 0.88 ? 0.62 : 1.0;
        float radius = clamp(0.085 * size, flakePixels.x * 0.5 * perPixel, flakePixels.y * 0.5 * size * perPixel);
        p += camSide * (c.x * radius) + camUp * (c.y * radius);
        fade = smoothstep(0.5, 1.5, d);
    } else {
        float width = 0.6 * perPixel;
        p += camSide * (c.x * width) + vec3(0.0, -streak * (c.y * 0.5 + 0.5), 0.0);
        // The streak's head is faint, its tail full.
        fade = smoothstep(0.3, 1.0, d) * (0.35 + 0.65 * (c.y * 0.5 + 0.5));
    }
    corner = c;
    fragPos = p;
    gl_Position = mvp * vec4(p, 1.0);
}
";

    public const string WeatherFragment = @"#version 330
in vec3 fragPos;
in vec2 corner;
in float fade;
uniform vec4 colDiffuse;
uniform float snow;
out vec4 finalColor;
" + Fog + @"
void main() {
    float a = colDiffuse.a * fade;
    // A flake is a soft disc: full in the middle, fading to nothing at the quad's inscribed circle.
    if (snow > 0.5) a *= 1.0 - smoothstep(0.45, 1.0, length(corner));
    if (a < 0.01) discard;
    finalColor = vec4(applyFog(colDiffuse.rgb, fragPos, 0.5), a);
}
";
}
