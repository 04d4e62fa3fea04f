namespace Quarn
{
    /// <summary>
    /// What a state sees of its machine. The operations by class take the state class as a type parameter and act on
    /// the state registered under that class's simple name.
    /// </summary>
    public interface IStateMachine
    {
        void Init<TState>() where TState : State;

        void ChangeState<TState>() where TState : State;

        void BackToPreviousState();

        bool HasPreviousState();

        bool ContainsState(string stateName);

        TState? GetState<TState>() where TState : State;

        TState? GetState<TState>(string stateName) where TState : State;
    }

    /// <summary>Marks the owner of a <see cref="HostedStateMachine{T}"/>.</summary>
    public interface IHost
    {
    }
}

namespace Quarn.Attributes
{
    /// <summary>A class tag without fields.</summary>
    public sealed class StateMachineIgnoreAttribute : Attribute
    {
    }
}
