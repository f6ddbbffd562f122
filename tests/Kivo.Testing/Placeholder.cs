namespace Kivo.Testing;
