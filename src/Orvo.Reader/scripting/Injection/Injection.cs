using System.Numerics;
using Orvo.Engine.Animation;

namespace Orvo.Scripting;

/// <summary>One configured value of an injector: a key, the kind of value (a full type name) and the value.</summary>
[Serializable]
public sealed class Injection
{
    public static readonly string IntType = typeof(int).FullName!;
    public static readonly string FloatType = typeof(float).FullName!;
    public static readonly string BoolType = typeof(bool).FullName!;
    public static readonly string StringType = typeof(string).FullName!;
    public static readonly string Vector2Type = typeof(Vector2).FullName!;
    public static readonly string Vector3Type = typeof(Vector3).FullName!;
    public static readonly string Vector4Type = typeof(Vector4).FullName!;
    public static readonly string CurveType = typeof(AnimationCurve).FullName!;

    public bool isObjectType;
    public string typeName = "";
    public string key = "";
    public object? value;
    public NonObject nonObjectValue = new();

    /// <summary>What goes into a script table: the plain field the type name selects, else the object.</summary>
    public object? ScriptValue()
    {
        var n = nonObjectValue ?? new NonObject();
        if (typeName == IntType) return n.intValue;
        if (typeName == FloatType) return n.floatValue;
        if (typeName == BoolType) return n.boolValue;
        if (typeName == StringType) return n.stringValue;
        if (typeName == Vector2Type) return n.v2Value;
        if (typeName == Vector3Type) return n.v3Value;
        if (typeName == Vector4Type) return n.v4Value;
        if (typeName == CurveType) return n.animationCurveValue;
        return value;
    }
}
