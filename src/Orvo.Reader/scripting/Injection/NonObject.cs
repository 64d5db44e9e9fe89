/*
 * Holds one slot per plain kind of value; Injection.ScriptValue returns the slot its typeName
 * selects and ignores the rest.
 */
using System.Numerics;
using Orvo.Engine.Animation;

namespace Orvo.Scripting;

/// <summary>A plain configured value of an injector.</summary>
[Serializable]
public sealed class NonObject
{
    public int intValue;
    public float floatValue;
    public bool boolValue;
    public string stringValue = "";
    public Vector2 v2Value;
    public Vector3 v3Value;
    public Vector4 v4Value;
    public AnimationCurve? animationCurveValue;
}
