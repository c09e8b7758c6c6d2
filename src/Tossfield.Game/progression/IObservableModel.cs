namespace CpiTemplate;

/// <summary>A model that tells its owner whenever one of its properties changes.</summary>
public interface IObservableModel
{
    event Action? PropertyChanged;
}
