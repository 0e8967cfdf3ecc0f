namespace Vantor.Utils.EntityComponent;

/// <summary>The base of the game's command records; an entity keeps one queue per exact command type.</summary>
public abstract class Command : Pool
{
    /// <summary>Higher wins; kept when the command is recycled.</summary>
    public int Priority;

    /// <summary>This command as a <typeparamref name="T"/>; a cast error when it is none.</summary>
    public T To<T>() => (T)(object)this;
}
