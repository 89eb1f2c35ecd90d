// The values every interface background reads (set by the background's owner; the game-over takeover sweeps too).
uniform vec4 _AzureColor;
uniform vec4 _CrimsonColor;
uniform vec4 _BaseColor;
uniform vec4 _AccentColor;
uniform float _Dominance;
uniform float _TakeoverProgress;
uniform float _TakeoverDirection;
uniform float _ContinuousPulseStrength;
uniform float _PulsePhaseOffset;
