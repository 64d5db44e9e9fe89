namespace Orvo.Narrix.Contracts;

/// <summary>The paid-look sparkle over the characters, which a jump must not leave behind.</summary>
public interface INeedPayEffect
{
    void ShowNeedPayEffect(bool isShow, bool wait);
}
