#version 330
in vec2 fragUv;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragUv) * _Color * fragColor;
    if (c.a < 0.004) discard;
    finalColor = c;
}
