/// <summary>A marker the game code may use for its generated delegate factory.</summary>
public class DelegateFactoryDefinition
{
}
