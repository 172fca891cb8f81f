/*
 * Shapes the listeners that EventDispatcher calls under its lock each tick.
 */
namespace QRFramework;

public delegate void EventCallback(EventDataBase eventData);
