namespace VelmoraApp;

/// <summary>The game's entry object in the downloaded module "Assembly-CSharp".</summary>
public interface IGameApp
{
    void Start();
}
