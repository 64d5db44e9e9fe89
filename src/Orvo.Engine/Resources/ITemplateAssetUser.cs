namespace Orvo.Engine.Resources;

/// <summary>A component that looks assets up later (sprite frames of an animator): it is told its template's source.</summary>
public interface ITemplateAssetUser
{
    void UseAssets(ITemplateAssets assets);
}
