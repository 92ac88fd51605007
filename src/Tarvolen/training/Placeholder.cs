namespace Tarvolen;
